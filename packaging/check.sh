#!/usr/bin/env bash
# Checks a built package: lintian, the menu entry and metainfo validators, the file list, and the program
# from a throw-away root (dpkg -x) in a real window under Xvfb with no .NET reachable.
# Prints one "ok"/"FAILED" line per check and exits non-zero when any failed.
#   packaging/check.sh dist/drawalong_<version>_amd64.deb
set -uo pipefail
cd "$(dirname "$0")/.."
source scripts/install-packages.sh
deb=${1:?usage: packaging/check.sh PACKAGE.deb}
failed=0
result() { if [ "$1" -eq 0 ]; then echo "package $2: ok"; else echo "package $2: FAILED"; failed=$((failed + 1)); fi; }

need=()
command -v lintian >/dev/null 2>&1 || need+=(lintian)
command -v desktop-file-validate >/dev/null 2>&1 || need+=(desktop-file-utils)
command -v appstreamcli >/dev/null 2>&1 || need+=(appstream)
if [ ${#need[@]} -gt 0 ]; then
  install_packages --no-install-recommends "${need[@]}" || echo "could not install ${need[*]}"
fi

root=$(mktemp -d)
trap 'rm -rf "$root"' EXIT
dpkg -x "$deb" "$root" || { echo "package unpack: FAILED"; exit 1; }

# Errors fail; warnings are shown.
out=$(lintian --fail-on error "$deb" 2>&1); code=$?
grep -E '^[EW]: ' <<<"$out"
result $code lintian

out=$(desktop-file-validate "$root"/usr/share/applications/org.drawalong.DrawAlong.desktop 2>&1); code=$?
[ -n "$out" ] && { echo "$out"; code=1; }
result $code desktop-file-validate

out=$(appstreamcli validate --no-net "$root"/usr/share/metainfo/org.drawalong.DrawAlong.metainfo.xml 2>&1); code=$?
grep -qE '^[EW]: ' <<<"$out" && code=1
[ $code -ne 0 ] && echo "$out"
result $code "appstreamcli validate"

# The expected list, plus the assets exactly as the source tree has them.
listed=$(dpkg-deb -c "$deb" | awk '$1 !~ /^d/ { $1=$2=$3=$4=$5=""; sub(/^ +/, ""); sub(/^\./, ""); print }' | LC_ALL=C sort)
expected=$( { cat packaging/files.txt; (cd assets && find . -type f | sed 's|^\.|/usr/lib/drawalong/assets|'); } | LC_ALL=C sort)
diff <(echo "$expected") <(echo "$listed"); result $? "file list"

program=$root/usr/bin/drawalong
version=$(sed -nE 's|.*<Version>([^<]+)</Version>.*|\1|p' Directory.Build.props | head -1)
[[ $(env -u LD_LIBRARY_PATH PATH="$root/usr/bin" "$program" --version) == "DrawAlong $version" ]] \
  && env PATH="$root/usr/bin" "$program" --help | grep -q -- --no-ads \
  && env PATH="$root/usr/bin" "$program" --help | grep -q DRAWALONG_CONTENT_SERVER
result $? "--version and --help"

# The installed tree is read-only to the program: listed before and after a run.
before=$(find "$root" -printf '%p %s %T@\n' | LC_ALL=C sort)
python3 packaging/appdriver.py smoke "$program"; code=$?
after=$(find "$root" -printf '%p %s %T@\n' | LC_ALL=C sort)
[ "$before" == "$after" ] || { diff <(echo "$before") <(echo "$after"); code=1; }
result $code "starts from the unpacked root and quits on a close request"

[ $failed -eq 0 ]
