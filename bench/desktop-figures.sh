#!/usr/bin/env bash
# Desktop figures: idle CPU, the CPU of one stroke, RSS and RSS growth over visits of the built
# desktop app, with Tux Paint measured the same way in the same run as the reference.
# Both run on one private Xvfb display, one after the other, each in a 1280x800 window.
#
#   bench/desktop-figures.sh
#
# Environment: STROKES (5), VISITS (20), IDLE_SECONDS (10), SETTLE (5 s before idle),
# SKIP_BUILD=1 (use the binary as built), KEEP=1 (keep the temp folder with logs and shots).
# Needs: dotnet, Xvfb, xdotool, ImageMagick (import), tuxpaint, python3; glxinfo if present.
set -uo pipefail
cd "$(dirname "$0")/.."
repo=$(pwd)

STROKES=${STROKES:-5}
VISITS=${VISITS:-20}
IDLE_SECONDS=${IDLE_SECONDS:-10}
SETTLE=${SETTLE:-5}
STROKE_SETTLE=${STROKE_SETTLE:-2.5}  # after mouseup, before the ticks are read: past the finish burst (1.5 s) and the memory hand-back after it
VISIT_SETTLE=0.5     # on the home screen, before its RSS is read
HOLD=0.15            # press length: input is read once per frame
SCREEN_W=1280 SCREEN_H=800
APP="$repo/src/Desktop/bin/Release/net10.0/DrawAlong"
HZ=$(getconf CLK_TCK)

# DrawAlong's controls and probe points as fractions of its window, found on 1280x800 shots.
WELCOME_OK_X=0.5000   WELCOME_OK_Y=0.7500   # green tick of the parents' welcome panel
TILE_X=0.1055         TILE_Y=0.3563         # first picture tile (the cat)
PAGE_HOME_X=0.9469    PAGE_HOME_Y=0.0813    # home button of the drawing page
CARD_OK_X=0.5750      CARD_OK_Y=0.7088      # green tick of the go-home card
CANVAS_X=0.5719       CANVAS_Y=0.5000       # centre of the drawing page's canvas
PARK_X=0.9980         PARK_Y=0.5000         # pointer rest during idle: bare margin on both pages
HEADER_X=0.7000       HEADER_Y=0.0500       # home header: 4AA8FF, dimmed 3B6BA9 under the welcome panel
HOME_BTN_X=0.9297     HOME_BTN_Y=0.0625     # page home button face: FF8A3D
CARD_BTN_X=0.5547     CARD_BTN_Y=0.7088     # card's green tick face: 4BC868
# Tux Paint's, same window size.
TUX_CANVAS_X=0.5000   TUX_CANVAS_Y=0.4150   # centre of its canvas (x 96..1184, y 0..664)
TUX_BRUSH_X=0.9813    TUX_BRUSH_Y=0.1700    # round brush 24 px wide, nearest to our 18 px stroke
TUX_BRUSH_ON_Y=0.1475                       # top of that button: 6693D7 once selected

# The stroke: 101 points (press + 100 moves) 10 ms apart, in screen pixels from the canvas centre.
PATH_PTS=$(python3 -c '
import math
for i in range(101):
    s = i / 100
    print(round(-240 + 480 * s), round(150 * math.sin(3 * math.pi * s)))')

work=$(mktemp -d /tmp/desktop-figures.XXXXXX)
pids=()             # every process started here, in order of start
declare -A live=()  # those not yet stopped and reaped, so a reused pid is never signalled
failed=1
shots=""
cleanup() {
  local i
  for ((i=${#pids[@]}-1; i>=0; i--)); do [ -n "${live[${pids[i]}]:-}" ] && stop "${pids[i]}"; done
  if [ "$failed" -eq 0 ] && [ -z "${KEEP:-}" ]; then rm -rf "$work"; else echo "logs and shots kept in $work" >&2; fi
}
trap cleanup EXIT
trap 'exit 130' INT TERM

say() { echo "[$(date +%T)] $*" >&2; }
die() { say "FAILED: $*"; [ -n "$shots" ] && import -window root "$work/failure.png" 2>/dev/null && say "screen at failure: $work/failure.png"; exit 1; }

for tool in dotnet Xvfb xdotool import tuxpaint python3; do
  command -v "$tool" >/dev/null || die "$tool not found (apt-get install -y tuxpaint xdotool imagemagick xvfb xauth)"
done

# --- helpers ---------------------------------------------------------------------------------
ticks() { local s; s=$(cat "/proc/$1/stat" 2>/dev/null) || die "process $1 is gone"; s=${s##*) }; set -- $s; echo $(( ${12} + ${13} )); }
status_kb() { awk -v k="$2:" '$1 == k { print $2 }' "/proc/$1/status"; }
threads() { awk '$1 == "Threads:" { print $2 }' "/proc/$1/status"; }
now_ms() { echo $(( $(date +%s%N) / 1000000 )); }
mb() { awk -v k="$1" 'BEGIN { printf "%.1f", k / 1024 }'; }

# Window geometry of the program being driven: WX WY WW WH.
window_of() {
  local w=""
  for _ in $(seq 120); do
    w=$(xdotool search --onlyvisible --pid "$1" 2>/dev/null | head -1)
    [ -z "$w" ] && [ -n "${2:-}" ] && w=$(xdotool search --onlyvisible --name "$2" 2>/dev/null | head -1)
    [ -n "$w" ] && break
    kill -0 "$1" 2>/dev/null || die "process $1 ended before showing a window"
    sleep 0.25
  done
  [ -n "$w" ] || die "no window for process $1"
  eval "$(xdotool getwindowgeometry --shell "$w")"
  WX=$X WY=$Y WW=$WIDTH WH=$HEIGHT
}
px() { awk -v o="$WX" -v s="$WW" -v f="$1" 'BEGIN { printf "%d", o + f * s + 0.5 }'; }
py() { awk -v o="$WY" -v s="$WH" -v f="$1" 'BEGIN { printf "%d", o + f * s + 0.5 }'; }
press() { xdotool mousemove "$(px "$1")" "$(py "$2")" mousedown 1 sleep "$HOLD" mouseup 1; }
park() { xdotool mousemove "$(px "$PARK_X")" "$(py "$PARK_Y")"; }
colour_at() { import -window root -crop "1x1+$(px "$1")+$(py "$2")" -depth 8 txt:- 2>/dev/null | grep -oE '#[0-9A-F]{6}' | head -1 | tr -d '#'; }
near() { # near RRGGBB RRGGBB: every channel within 40
  local a=$1 b=$2 i d
  [ ${#a} -eq 6 ] || return 1
  for i in 0 2 4; do d=$(( 16#${a:i:2} - 16#${b:i:2} )); [ ${d#-} -le 40 ] || return 1; done
}
is_welcome() { near "$(colour_at "$HEADER_X" "$HEADER_Y")" 3B6BA9; }
is_home() { near "$(colour_at "$HEADER_X" "$HEADER_Y")" 4AA8FF; }
is_page() { near "$(colour_at "$HOME_BTN_X" "$HOME_BTN_Y")" FF8A3D; }
is_card() { near "$(colour_at "$CARD_BTN_X" "$CARD_BTN_Y")" 4BC868; }
wait_for() { # wait_for STATE SECONDS
  local end=$(( $(now_ms) + ${2%.*} * 1000 ))
  until "is_$1"; do
    [ "$(now_ms)" -lt "$end" ] || die "no $1 screen after $2 s"
    kill -0 "$pid" 2>/dev/null || die "process $pid ended while waiting for $1"
    sleep 0.1
  done
}

# One stroke along the path around the canvas centre; prints its ticks and milliseconds.
stroke() { # stroke PID CANVAS_FX CANVAS_FY SETTLE
  local cx cy args=() first=1 x y t0 m0
  cx=$(px "$2") cy=$(py "$3")
  while read -r x y; do
    if [ $first -eq 1 ]; then args+=(mousemove $((cx + x)) $((cy + y)) mousedown 1); first=0
    else args+=(sleep 0.01 mousemove $((cx + x)) $((cy + y))); fi
  done <<< "$PATH_PTS"
  args+=(sleep 0.01 mouseup 1)
  t0=$(ticks "$1") m0=$(now_ms)
  xdotool "${args[@]}"
  sleep "$4"
  echo "$(( $(ticks "$1") - t0 )) $(( $(now_ms) - m0 ))"
}
idle() { local t0; t0=$(ticks "$1"); sleep "$IDLE_SECONDS"; echo $(( $(ticks "$1") - t0 )); }
# Results of helpers run in a subshell, where die cannot end the script.
need() { [[ "$2" =~ ^-?[0-9]+( -?[0-9]+)*$ ]] || die "$1 failed"; }
stop() { # stop PID: TERM, up to 3 s, then KILL; reaps it
  kill "$1" 2>/dev/null
  for _ in $(seq 30); do [ "$(awk '{ print $3 }' "/proc/$1/stat" 2>/dev/null)" = Z ] || [ ! -e "/proc/$1" ] && break; sleep 0.1; done
  kill -9 "$1" 2>/dev/null; wait "$1" 2>/dev/null
  unset "live[$1]"
}
started() { pids+=("$1"); live[$1]=1; }
median() { tr ' ' '\n' | grep . | sort -n | awk '{ v[NR] = $1 } END { print (NR % 2) ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2 }'; }
ratio() { awk -v a="$1" -v b="$2" 'BEGIN { if (b + 0 == 0) print "-"; else printf "%.2fx", a / b }'; }

# --- build -----------------------------------------------------------------------------------
if [ -z "${SKIP_BUILD:-}" ]; then
  say "building src/Desktop (Release)"
  dotnet build -c Release src/Desktop --nologo -v q > "$work/build.log" 2>&1 || { cat "$work/build.log" >&2; die "build failed"; }
fi
[ -x "$APP" ] || die "$APP not built"

# --- display ---------------------------------------------------------------------------------
# -displayfd lets the server take a free display number, so runs beside other sessions never share one.
exec 7> "$work/display"
Xvfb -displayfd 7 -screen 0 "${SCREEN_W}x${SCREEN_H}x24" -nolisten tcp > "$work/xvfb.log" 2>&1 &
started $!
exec 7>&-
for _ in $(seq 50); do [ -s "$work/display" ] && break; sleep 0.1; done
[ -s "$work/display" ] || die "Xvfb did not start"
export DISPLAY=":$(head -1 "$work/display")"
shots=1
renderer="glxinfo not installed"
command -v glxinfo >/dev/null && renderer=$(glxinfo -B 2>/dev/null | sed -n 's/^OpenGL renderer string: //p; s/^OpenGL core profile version string: //p' | paste -sd ';' | sed 's/;/, /')
say "Xvfb on $DISPLAY"
dri_of() { grep -oE '/[^ ]*_dri\.so' "/proc/$1/maps" 2>/dev/null | sort -u | xargs -r -n1 basename | paste -sd ' '; }

# --- DrawAlong ---------------------------------------------------------------------------------
mkdir -p "$work/xdg/data" "$work/xdg/config" "$work/xdg/cache" "$work/tuxhome"
say "starting DrawAlong as a new user"
XDG_DATA_HOME="$work/xdg/data" XDG_CONFIG_HOME="$work/xdg/config" XDG_CACHE_HOME="$work/xdg/cache" \
  "$APP" > "$work/drawalong.log" 2>&1 &
pid=$!; started $pid; app_pid=$pid
window_of "$pid" DrawAlong
app_geom="${WW}x${WH}"
end=$(( $(now_ms) + 30000 ))
until is_home; do # the splash, then the welcome panel on a first start
  if is_welcome; then press "$WELCOME_OK_X" "$WELCOME_OK_Y"; sleep 0.5; fi
  [ "$(now_ms)" -lt "$end" ] || die "no home screen 30 s after start"
  kill -0 "$pid" 2>/dev/null || die "DrawAlong ended at start"
  sleep 0.2
done
park; sleep "$SETTLE"
say "idle on the home screen, $IDLE_SECONDS s"
app_idle_home=$(idle "$pid"); need "idle" "$app_idle_home"
app_threads_home=$(threads "$pid")

press "$TILE_X" "$TILE_Y"; wait_for page 30
park; sleep "$SETTLE"
say "idle on the drawing page, $IDLE_SECONDS s"
app_idle_page=$(idle "$pid"); need "idle" "$app_idle_page"
app_threads_page=$(threads "$pid")
say "$STROKES strokes on the drawing page"
app_strokes="" app_above=""
for _ in $(seq "$STROKES"); do
  r=$(stroke "$pid" "$CANVAS_X" "$CANVAS_Y" "$STROKE_SETTLE"); need stroke "$r"; read -r t ms <<< "$r"
  app_strokes+="$t "
  app_above+="$(awk -v t="$t" -v ms="$ms" -v i="$app_idle_page" -v s="$IDLE_SECONDS" 'BEGIN { printf "%d", t - i * ms / 1000 / s }') "
  stroke_ms=$ms
done
app_stroke=$(median <<< "$app_strokes")
app_stroke_above=$(median <<< "$app_above")
app_rss=$(status_kb "$pid" VmRSS)
app_dri=$(dri_of "$pid")
import -window root "$work/drawalong-page.png"

say "$VISITS visits home -> picture -> stroke -> home"
panels=0
go_home() {
  press "$PAGE_HOME_X" "$PAGE_HOME_Y"; wait_for card 10; press "$CARD_OK_X" "$CARD_OK_Y"
  # A panel over the home screen (a house ad, say) dims its header: close it with Esc.
  local end=$(( $(now_ms) + 30000 )) dim=""
  until is_home; do
    [ "$(now_ms)" -lt "$end" ] || die "no home screen after 30 s"
    if is_welcome; then
      [ -z "$dim" ] && dim=$(now_ms)
      if [ $(( $(now_ms) - dim )) -ge 3000 ]; then xdotool key Escape; panels=$((panels + 1)); dim=""; fi
    else dim=""; fi
    sleep 0.1
  done
}
go_home; sleep "$VISIT_SETTLE"
visit_rss=("$(status_kb "$pid" VmRSS)")
visits_start=$(now_ms)
for v in $(seq "$VISITS"); do
  press "$TILE_X" "$TILE_Y"; wait_for page 30
  r=$(stroke "$pid" "$CANVAS_X" "$CANVAS_Y" "$VISIT_SETTLE"); need stroke "$r"
  go_home; sleep "$VISIT_SETTLE"
  visit_rss+=("$(status_kb "$pid" VmRSS)")
done
visits_s=$(( ($(now_ms) - visits_start) / 1000 ))
app_threads_end=$(threads "$pid")
stop "$pid"

# --- Tux Paint ---------------------------------------------------------------------------------
say "starting Tux Paint"
HOME="$work/tuxhome" tuxpaint --windowed "--${SCREEN_W}x${SCREEN_H}" --nosound --noquit --nolockfile --startblank \
  > "$work/tuxpaint.log" 2>&1 &
pid=$!; started $pid; tux_pid=$pid
window_of "$pid"
tux_geom="${WW}x${WH}"
end=$(( $(now_ms) + 30000 ))
until near "$(colour_at "$TUX_BRUSH_X" "$TUX_BRUSH_ON_Y")" 6693D7; do # it takes clicks only once it has loaded
  [ "$(now_ms)" -lt "$end" ] || die "Tux Paint did not take the brush in 30 s"
  kill -0 "$pid" 2>/dev/null || die "Tux Paint ended at start"
  press "$TUX_BRUSH_X" "$TUX_BRUSH_Y"; sleep 0.5
done
park; sleep "$SETTLE"
say "idle on Tux Paint's drawing screen, $IDLE_SECONDS s"
tux_idle=$(idle "$pid"); need "idle" "$tux_idle"
tux_threads=$(threads "$pid")
say "$STROKES strokes on Tux Paint's canvas"
tux_strokes="" tux_above=""
for _ in $(seq "$STROKES"); do
  r=$(stroke "$pid" "$TUX_CANVAS_X" "$TUX_CANVAS_Y" "$STROKE_SETTLE"); need stroke "$r"; read -r t ms <<< "$r"
  tux_strokes+="$t "
  tux_above+="$(awk -v t="$t" -v ms="$ms" -v i="$tux_idle" -v s="$IDLE_SECONDS" 'BEGIN { printf "%d", t - i * ms / 1000 / s }') "
done
tux_stroke=$(median <<< "$tux_strokes")
tux_stroke_above=$(median <<< "$tux_above")
tux_rss=$(status_kb "$pid" VmRSS)
tux_dri=$(dri_of "$pid")
tux_version=$(tuxpaint --version 2>/dev/null | grep -oE '[0-9]+\.[0-9]+\.[0-9]+' | head -1)
import -window root "$work/tuxpaint-page.png"

# --- report ----------------------------------------------------------------------------------
growth=$(printf '%s\n' "${visit_rss[@]}" | awk 'NR >= 3 { if (!f) { f = $1; n = NR } ; l = $1; m = NR } END { if (m > n) printf "%.2f", (l - f) / 1024 / (m - n); else print "-" }')
steps=$(printf '%s\n' "${visit_rss[@]}" | awk 'NR > 1 { printf "%s%+.1f", (NR > 2 ? " " : ""), ($1 - p) / 1024 } { p = $1 }')
ok() { awk -v v="$1" -v g="$2" 'BEGIN { sub(/x$/, "", v); if (v == "-") print "-"; else print ((v + 0 <= g) ? "yes" : "no") }'; }

r_idle=$(ratio "$app_idle_page" "$tux_idle")
r_stroke=$(ratio "$app_stroke" "$tux_stroke")
r_rss=$(ratio "$app_rss" "$tux_rss")

echo "Desktop figures, $(date '+%Y-%m-%d %H:%M'), $(nproc) cores, $HZ clock ticks per second"
echo "display: Xvfb $DISPLAY ${SCREEN_W}x${SCREEN_H}x24, shared by both programs, one after the other"
echo "renderer: $renderer; LIBGL_ALWAYS_SOFTWARE=${LIBGL_ALWAYS_SOFTWARE:-unset}; GL driver mapped: DrawAlong ${app_dri:-none}, Tux Paint ${tux_dri:-none}"
echo "DrawAlong: pid $app_pid, window $app_geom; threads: home $app_threads_home, drawing page $app_threads_page, after the visits $app_threads_end"
echo "Tux Paint ${tux_version:-?}: pid $tux_pid, window $tux_geom, 24 px round brush; threads: $tux_threads"
echo "stroke: press + 100 moves 10 ms apart, 480 x 300 px, then ${STROKE_SETTLE} s; ${stroke_ms} ms from press to reading"
echo
printf '%-44s %12s %12s %10s %10s %4s\n' "figure" "DrawAlong" "Tux Paint" "ratio" "goal" "met"
printf '%-44s %12s %12s %10s %10s %4s\n' "idle CPU, home screen, ticks / ${IDLE_SECONDS} s" "$app_idle_home" "-" "-" "<= 10" "$(ok "$app_idle_home" 10)"
printf '%-44s %12s %12s %10s %10s %4s\n' "idle CPU, drawing page, ticks / ${IDLE_SECONDS} s" "$app_idle_page" "$tux_idle" "$r_idle" "<= 10" "$(ok "$app_idle_page" 10)"
printf '%-44s %12s %12s %10s %10s %4s\n' "stroke CPU, ticks, median of $STROKES" "$app_stroke" "$tux_stroke" "$r_stroke" "<= 1x" "$(ok "$r_stroke" 1)"
printf '%-44s %12s %12s %10s %10s %4s\n' "  less the idle rate over that time" "$app_stroke_above" "$tux_stroke_above" "$(ratio "$app_stroke_above" "$tux_stroke_above")" "" ""
printf '%-44s %12s %12s %10s %10s %4s\n' "RSS on the drawing page after strokes, MiB" "$(mb "$app_rss")" "$(mb "$tux_rss")" "$r_rss" "<= 0.9x" "$(ok "$r_rss" 0.9)"
printf '%-44s %12s %12s %10s %10s %4s\n' "RSS growth per visit after the 2nd, MiB" "$growth" "-" "-" "<= 2" "$(ok "$growth" 2)"
echo
echo "stroke ticks, DrawAlong: $app_strokes(less idle: $app_above)"
echo "stroke ticks, Tux Paint: $tux_strokes(less idle: $tux_above)"
echo "DrawAlong RSS on the home screen before the visits $(mb "${visit_rss[0]}") MiB, after visit $VISITS $(mb "${visit_rss[-1]}") MiB ($VISITS visits in $visits_s s)"
echo "growth per visit, MiB: $steps"
[ "$panels" -gt 0 ] && echo "panels over the home screen closed with Esc during the visits: $panels"
failed=0
