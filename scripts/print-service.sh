#!/usr/bin/env bash
# A private print service for the printing test: its own cupsd (own folders and socket, nothing of the
# system's touched) with a PDF printer as the default.
#   source scripts/print-service.sh start   exports CUPS_SERVER and DRAWALONG_PRINT_PDFS (where PDFs land)
#   source scripts/print-service.sh stop    stops the cupsd it started
# When it cannot start, DRAWALONG_PRINT_PDFS stays unset and DRAWALONG_PRINT_WHY says why.

source "$(dirname "${BASH_SOURCE[0]}")/install-packages.sh"

print_service_start() {
  local need=()
  command -v cupsd >/dev/null 2>&1 || need+=(cups-daemon)
  command -v lp >/dev/null 2>&1 || need+=(cups-client)
  [ -e /usr/lib/cups/backend/cups-pdf ] || need+=(printer-driver-cups-pdf)
  command -v pdftoppm >/dev/null 2>&1 || need+=(poppler-utils)
  if [ ${#need[@]} -gt 0 ]; then
    install_packages --no-install-recommends cups cups-client "${need[@]}" \
      || { export DRAWALONG_PRINT_WHY="could not install ${need[*]}"; return; }
  fi
  PRINT_DIR=$(mktemp -d /tmp/drawalong-cups.XXXXXX)
  mkdir -p "$PRINT_DIR"/{root,spool,cache,state,log}
  # the filters run as an unprivileged user and must reach the spooled files
  chmod 755 "$PRINT_DIR" "$PRINT_DIR"/*
  printf 'Listen %s/cups.sock\nLogLevel warn\nWebInterface No\nBrowsing Off\n<Location />\n  Order allow,deny\n  Allow all\n</Location>\n' \
    "$PRINT_DIR" > "$PRINT_DIR/root/cupsd.conf"
  printf 'ServerRoot %s/root\nRequestRoot %s/spool\nCacheDir %s/cache\nStateDir %s/state\nTempDir %s/spool\nErrorLog %s/log/error_log\nAccessLog %s/log/access_log\nPageLog %s/log/page_log\n' \
    "$PRINT_DIR" "$PRINT_DIR" "$PRINT_DIR" "$PRINT_DIR" "$PRINT_DIR" "$PRINT_DIR" "$PRINT_DIR" "$PRINT_DIR" > "$PRINT_DIR/root/cups-files.conf"
  cupsd -f -c "$PRINT_DIR/root/cupsd.conf" -s "$PRINT_DIR/root/cups-files.conf" >"$PRINT_DIR/log/cupsd.out" 2>&1 &
  PRINT_PID=$!
  export CUPS_SERVER="$PRINT_DIR/cups.sock"
  for _ in $(seq 100); do lpstat -r >/dev/null 2>&1 && break; sleep 0.1; done
  if ! lpstat -r >/dev/null 2>&1; then
    export DRAWALONG_PRINT_WHY="cupsd did not start: $(tail -n 3 "$PRINT_DIR/log/cupsd.out" "$PRINT_DIR/log/error_log" 2>/dev/null | tr '\n' ' ')"
    print_service_stop; return
  fi
  # cups-pdf writes each job into the PDF folder of the job's owner, this user.
  if lpadmin -p DrawAlongPDF -E -v cups-pdf:/ -P /usr/share/ppd/cups-pdf/CUPS-PDF_noopt.ppd >/dev/null 2>&1 \
      && lpadmin -d DrawAlongPDF >/dev/null 2>&1; then
    export DRAWALONG_PRINT_PDFS="$(getent passwd "$(id -un)" | cut -d: -f6)/PDF"
  else
    export DRAWALONG_PRINT_WHY="the PDF printer could not be added"
  fi
}

print_service_stop() {
  [ -n "${PRINT_PID:-}" ] && kill "$PRINT_PID" 2>/dev/null && wait "$PRINT_PID" 2>/dev/null
  [ -n "${PRINT_DIR:-}" ] && rm -rf "$PRINT_DIR"
  PRINT_PID=""; PRINT_DIR=""
  unset CUPS_SERVER
}

case "${1:-}" in
  start) print_service_start ;;
  stop) print_service_stop ;;
esac
