#!/bin/bash
# Starts DrawAlong in a window: the natively compiled program, published again only when the sources changed.
set -euo pipefail
here=${BASH_SOURCE[0]%/*}
[[ $here == "${BASH_SOURCE[0]}" ]] && here=.
cd "$here/.."
out=src/Desktop/bin/Release/native
program=$out/DrawAlong
stamp=$out/.sources

# Every source file's name and modification time: an edit, an added or a removed file changes it.
# One process and no pipe: each process costs a few ms of the start, and a listing in another order
# only publishes once more.
sources() {
    find src assets Directory.Build.props \( -name bin -o -name obj \) -prune -o -type f -printf '%T@ %p\n'
}

now=$(sources)
# Up to date: start at once, without the lock (a start waits on it only to publish).
if [[ -x $program && -f $stamp && $(<"$stamp") == "$now" ]]; then exec "$program" "$@"; fi
[[ -d $out ]] || mkdir -p "$out"
exec 9>"$out/.lock"
flock 9 # two starts at once publish once
now=$(sources) # again: another start may have published meanwhile
if [[ ! -x $program || ! -f $stamp || $(<"$stamp") != "$now" ]]; then
    echo "run.sh: building the native program (the first build takes a while)..." >&2
    log=$(mktemp)
    if ! dotnet publish src/Desktop -c Release -r linux-x64 --nologo -v q -o "$out" >"$log" 2>&1; then
        cat "$log" >&2
        rm -f "$log" "$stamp"
        exit 1
    fi
    rm -f "$log"
    echo "$now" >"$stamp"
fi
exec 9>&-
exec "$program" "$@"
