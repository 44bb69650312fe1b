#!/usr/bin/env bash
# Runs every test of the solution and ends with one line: "N passed, N failed".
# Installs what the tests need when it is missing (Xvfb and Mesa for the GPU tests, xdotool and libX11
# for the end-to-end suite, the system's root certificates for its local HTTPS server), and builds and checks
# the Debian package from the native publish (scripts/package.sh and packaging/check.sh install their tools).
set -uo pipefail
cd "$(dirname "$0")/.."
source scripts/install-packages.sh

need=()
command -v xvfb-run >/dev/null 2>&1 || need+=(xvfb xauth)
command -v Xvfb >/dev/null 2>&1 || need+=(xvfb)
command -v xdotool >/dev/null 2>&1 || need+=(xdotool)
[ -e /usr/lib/x86_64-linux-gnu/libX11.so.6 ] || need+=(libx11-6)
[ -e /etc/ssl/certs/ca-certificates.crt ] || need+=(ca-certificates)
[ -e /usr/lib/x86_64-linux-gnu/dri/swrast_dri.so ] || [ -e /usr/lib/x86_64-linux-gnu/dri/llvmpipe_dri.so ] || need+=(libgl1-mesa-dri libglx-mesa0)
if [ ${#need[@]} -gt 0 ]; then
  echo "installing: ${need[*]}"
  install_packages "${need[@]}" || echo "could not install ${need[*]}; GPU and end-to-end tests may fail"
fi

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
# The printing test prints to a private print service with a PDF printer; stopped after the tests.
source scripts/print-service.sh start
trap print_service_stop EXIT # an interrupted run leaves no print service behind
log=$(mktemp)
run=(dotnet test DrawAlong.slnx -c Release --nologo -v q)
if [ -z "${DISPLAY:-}" ] && command -v xvfb-run >/dev/null 2>&1; then
  xvfb-run -a -s "-screen 0 1280x800x24" "${run[@]}" 2>&1 | tee "$log"
else
  "${run[@]}" 2>&1 | tee "$log"
fi
status=${PIPESTATUS[0]}
print_service_stop

passed=0; failed=0
while read -r f p; do passed=$((passed + p)); failed=$((failed + f)); done < <(
  grep -aoE 'Failed: +[0-9]+, Passed: +[0-9]+' "$log" | sed -E 's/Failed: +([0-9]+), Passed: +([0-9]+)/\1 \2/')
rm -f "$log"

# What ships is compiled ahead of time; a trimming or compile-ahead warning fails that publish.
out=$(mktemp -d)
if dotnet publish src/Desktop -c Release -r linux-x64 --nologo -v q -o "$out" >"$out.log" 2>&1 \
    && [ -x "$out/DrawAlong" ] && [ -e "$out/libraylib.so" ]; then
  echo "native publish: ok"; passed=$((passed + 1))
  # The Debian package, built from that publish and checked from a throw-away root.
  if deb=$(scripts/package.sh --from "$out" 2>"$out.pkg.log" | tail -1) && [ -f "$deb" ]; then
    while read -r line; do
      echo "$line"
      case $line in *": ok") passed=$((passed + 1)) ;; *": FAILED") failed=$((failed + 1)) ;; esac
    done < <(packaging/check.sh "$deb" 2>&1)
  else
    cat "$out.pkg.log"; echo "package build: FAILED"; failed=$((failed + 1))
  fi
  rm -f "$out.pkg.log"
else
  cat "$out.log"; echo "native publish: FAILED"; failed=$((failed + 1))
fi
rm -rf "$out" "$out.log"
if [ "$status" -ne 0 ] && [ "$failed" -eq 0 ]; then failed=1; fi
echo "$passed passed, $failed failed"
[ "$status" -eq 0 ] && [ "$failed" -eq 0 ]
