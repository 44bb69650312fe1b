#!/usr/bin/env bash
# Desktop figures of the app beside a reference drawing program, measured the same way in one run:
# CPU of launch, of a still app-open ad, idle on both pages and of a stroke; RSS on the drawing page;
# the worst save and undo frames at two window sizes. Each program runs alternately, ROUNDS times, every
# run on an Xvfb display of its own with fresh XDG folders and HOME.
#
#   bench/desktop-figures.sh
#
# Environment: PROGRAM (what scripts/run.sh runs), ROUNDS (2), STROKES (3), IDLE_SECONDS (10),
# SETTLE (2 s before idle), SKIP_BUILD=1, KEEP=1 (keep the temp folder with logs and shots).
# Needs: Xvfb, xdotool, ImageMagick (import), python3, and the reference program; glxinfo if present.
set -uo pipefail
cd "$(dirname "$0")/.."
repo=$(pwd)

# The one place that says how the app is started: what scripts/run.sh runs, unless PROGRAM says otherwise.
PROGRAM=${PROGRAM:-$repo/scripts/run.sh}
REFERENCE=tuxpaint   # the reference program's command
ROUNDS=${ROUNDS:-2}
STROKES=${STROKES:-3}
IDLE_SECONDS=${IDLE_SECONDS:-10}
SETTLE=${SETTLE:-2}
STROKE_SETTLE=${STROKE_SETTLE:-2.5}  # after mouseup, past the finish burst (1.5 s) and the memory hand-back after it
LAUNCH_MS=5500       # the launch is counted until then
HOLD=0.15            # press length: input is read once per frame
SMALL=1280x800 BIG=2400x1350
HZ=$(getconf CLK_TCK)

# The app's controls, by the end of their path in its UI map.
PICTURE_TILE="Images Content/Picture Tile"
DRAWING_AREA="Drawing Area"
APP_OPEN_GO_ON="Ad/Go On"
FULL_AD_CLOSE="Ad/Close"
UNDO_TOOL="Tools/Undo"
REDO_TOOL="Tools/Redo"
SAVE_YES="Save Panel/Card/Yes"
# The reference program's, as fractions of its 1280x800 window (it has no map).
REF_CANVAS_X=0.5000   REF_CANVAS_Y=0.4150   # centre of its canvas (x 96..1184, y 0..664)
REF_BRUSH_X=0.9813    REF_BRUSH_Y=0.1700    # round brush 24 px wide, nearest to the app's 18 px stroke
REF_BRUSH_ON_Y=0.1475                       # top of that button: 6693D7 once selected
PARK_X=0.9980         PARK_Y=0.5000         # pointer rest during idle: a bare margin

# The stroke: 101 points (press + 100 moves) 10 ms apart, in screen pixels from the canvas centre.
PATH_PTS=$(python3 -c '
import math
for i in range(101):
    s = i / 100
    print(round(-240 + 480 * s), round(150 * math.sin(3 * math.pi * s)))')

work=$(mktemp -d /tmp/desktop-figures.XXXXXX)
results="$work/results"; : > "$results"
pids=()             # every process started here, in order of start
declare -A live=()  # those not yet stopped and reaped, so a reused pid is never signalled
failed=1
cleanup() {
  local i
  for ((i=${#pids[@]}-1; i>=0; i--)); do [ -n "${live[${pids[i]}]:-}" ] && stop "${pids[i]}"; done
  if [ "$failed" -eq 0 ] && [ -z "${KEEP:-}" ]; then rm -rf "$work"; else echo "logs and shots kept in $work" >&2; fi
}
trap cleanup EXIT
trap 'exit 130' INT TERM

say() { echo "[$(date +%T)] $*" >&2; }
die() { say "FAILED: $*"; [ -n "${DISPLAY:-}" ] && import -window root "$work/failure.png" 2>/dev/null && say "screen at failure: $work/failure.png"; exit 1; }

for tool in Xvfb xdotool import python3 "$REFERENCE"; do
  command -v "$tool" >/dev/null || die "$tool not found (apt-get install -y $REFERENCE xdotool imagemagick xvfb)"
done
[ -x "$PROGRAM" ] || die "PROGRAM $PROGRAM is not executable"

# --- helpers ---------------------------------------------------------------------------------
ticks() { local s; s=$(cat "/proc/$1/stat" 2>/dev/null) || die "process $1 is gone"; s=${s##*) }; set -- $s; echo $(( ${12} + ${13} )); }
ticks_of() { local s; s=$(cat "/proc/$1/stat" 2>/dev/null) || { echo 0; return; }; s=${s##*) }; set -- $s; echo $(( ${12} + ${13} )); }  # 0 once gone
rss_kb() { awk '$1 == "VmRSS:" { print $2 }' "/proc/$1/status"; }
threads() { awk '$1 == "Threads:" { print $2 }' "/proc/$1/status"; }
now_ms() { echo $(( $(date +%s%N) / 1000000 )); }
sleep_until() { local d=$(( $1 - $(now_ms) )); [ "$d" -gt 0 ] && sleep "$(awk -v d="$d" 'BEGIN { printf "%.3f", d / 1000 }')"; return 0; }
put() { [[ "${3:-}" =~ ^[0-9.]+$ ]] || die "$1: no figure for $2"; echo "$1 $2 $3" >> "$results"; }  # put RUN-KIND FIGURE VALUE

stop() { # stop PID: TERM, up to 3 s, then KILL; reaps it
  kill "$1" 2>/dev/null
  for _ in $(seq 30); do [ "$(awk '{ print $3 }' "/proc/$1/stat" 2>/dev/null)" = Z ] || [ ! -e "/proc/$1" ] && break; sleep 0.1; done
  kill -9 "$1" 2>/dev/null; wait "$1" 2>/dev/null
  unset "live[$1]"
}
started() { pids+=("$1"); live[$1]=1; }

# A display of its own for one run, from DISPLAYS (numbers set aside for this bench), the first free one.
DISPLAYS=${DISPLAYS:-146 147 148 149}
xvfb_pid=""
display_turn=0
open_display() { # open_display WxH
  local n i all=($DISPLAYS)
  # Each run takes the next number in turn, so a display just closed is not opened again at once.
  for ((i=0; i<${#all[@]}; i++)); do
    n=${all[(display_turn + i) % ${#all[@]}]}
    [ -e "/tmp/.X$n-lock" ] || [ -e "/tmp/.X11-unix/X$n" ] && continue
    display_turn=$(( display_turn + i + 1 ))
    # -noreset: as a desktop session, whose server never resets when its last client leaves (the readiness
    # probe below is one), so a launch never waits on a reset.
    Xvfb ":$n" -screen 0 "${1}x24" -nolisten tcp -noreset >> "$work/xvfb.log" 2>&1 &
    xvfb_pid=$!; started "$xvfb_pid"
    # Ready once a client gets in, not merely once its socket is there.
    for _ in $(seq 100); do
      DISPLAY=":$n" xdotool getdisplaygeometry > /dev/null 2>&1 && { export DISPLAY=":$n"; return 0; }
      kill -0 "$xvfb_pid" 2>/dev/null || break
      sleep 0.1
    done
    stop "$xvfb_pid"
  done
  die "no free display among $DISPLAYS"
}
close_display() { stop "$xvfb_pid"; unset DISPLAY; }

# Window of process (or, for a launcher whose child owns it, by title): sets WIN WX WY WW WH WPID.
window_of() { # window_of PID [TITLE]
  local w=""
  for _ in $(seq 240); do
    if [ -n "${2:-}" ]; then w=$(xdotool search --onlyvisible --name "^$2\$" 2>/dev/null | tail -1)
    else w=$(xdotool search --onlyvisible --pid "$1" 2>/dev/null | head -1); fi
    [ -n "$w" ] && break
    kill -0 "$1" 2>/dev/null || die "process $1 ended before showing a window"
    sleep 0.1
  done
  [ -n "$w" ] || die "no window for process $1"
  WIN=$w
  WPID=$(xdotool getwindowpid "$w" 2>/dev/null || echo "$1")
  geometry
}
geometry() { eval "$(xdotool getwindowgeometry --shell "$WIN")"; WX=$X WY=$Y WW=$WIDTH WH=$HEIGHT; }
px() { awk -v o="$WX" -v s="$WW" -v f="$1" 'BEGIN { printf "%d", o + f * s + 0.5 }'; }
py() { awk -v o="$WY" -v s="$WH" -v f="$1" 'BEGIN { printf "%d", o + f * s + 0.5 }'; }
click_at() { xdotool mousemove "$1" "$2" mousedown 1 sleep "$HOLD" mouseup 1; }
park() { xdotool mousemove "$(px "$PARK_X")" "$(py "$PARK_Y")"; }
colour_at() { import -window root -crop "1x1+$(px "$1")+$(py "$2")" -depth 8 txt:- 2>/dev/null | grep -oE '#[0-9A-F]{6}' | head -1 | tr -d '#'; }
near() { # near RRGGBB RRGGBB: every channel within 40
  local a=$1 b=$2 i d
  [ ${#a} -eq 6 ] || return 1
  for i in 0 2 4; do d=$(( 16#${a:i:2} - 16#${b:i:2} )); [ ${d#-} -le 40 ] || return 1; done
}

# --- the app's UI map and frame log -----------------------------------------------------------
# "x y" of the centre of the topmost control whose path ends with SUFFIX, reachable and taking presses.
control() { # control SUFFIX
  python3 - "$map" "$1" <<'EOF' 2>/dev/null
import json, sys
try: m = json.load(open(sys.argv[1]))
except Exception: sys.exit(1)
s = sys.argv[2]
for c in reversed(m["controls"]):
    if (c["path"] == s or c["path"].endswith("/" + s)) and c["reachable"] and c["interactable"]:
        print(c["x"] + c["w"] // 2, c["y"] + c["h"] // 2); sys.exit(0)
sys.exit(1)
EOF
}
frames() { grep -c '^frame ' "$log"; }
lines() { wc -l < "$log"; }
# Waits until a control is on top and has kept its place for 0.3 s (cards slide in); prints its centre.
steady() { # steady SUFFIX SECONDS
  local end=$(( $(now_ms) + $2 * 1000 )) seen="" since=0 c
  while :; do
    c=$(control "$1")
    if [ "$c" != "$seen" ]; then seen=$c since=$(now_ms)
    elif [ -n "$c" ] && [ $(( $(now_ms) - since )) -ge 300 ]; then echo "$c"; return 0; fi
    [ "$(now_ms)" -lt "$end" ] || die "no steady '$1' after $2 s"
    kill -0 "$app" 2>/dev/null || die "the app ended while waiting for '$1'"
    sleep 0.05
  done
}
# Waits until no frame has been painted for 0.6 s (or gives up after SECONDS: a spinning screen).
quiet() { # quiet SECONDS
  local end=$(( $(now_ms) + $1 * 1000 )) n=-1 since=0 c
  while [ "$(now_ms)" -lt "$end" ]; do
    c=$(frames)
    if [ "$c" != "$n" ]; then n=$c since=$(now_ms)
    elif [ $(( $(now_ms) - since )) -ge 600 ]; then return 0; fi
    sleep 0.05
  done
}
# The longest painted frame, in ms, among the frame lines after line AFTER of the log.
worst_frame() { tail -n +"$(( $1 + 1 ))" "$log" | sed -n 's/^frame [0-9]*: painted .* in \([0-9.]*\) ms.*/\1/p' | sort -g | tail -1 | grep . || echo 0; }
# A shortcut as a hand presses it: held across a frame, so the once-a-frame key read sees it.
shortcut() { xdotool keydown ctrl sleep 0.03 keydown "$1" sleep 0.1 keyup "$1" sleep 0.03 keyup ctrl; }
press() { local c; c=$(steady "$1" "${2:-20}") || die "no steady '$1'"; click_at $c; }

idle() { local t0; t0=$(ticks "$1"); sleep "$IDLE_SECONDS"; echo $(( $(ticks "$1") - t0 )); }
# One stroke along the path around CX CY; prints its ticks.
stroke() { # stroke PID CX CY
  local args=() first=1 x y t0
  while read -r x y; do
    if [ $first -eq 1 ]; then args+=(mousemove $(($2 + x)) $(($3 + y)) mousedown 1); first=0
    else args+=(sleep 0.01 mousemove $(($2 + x)) $(($3 + y))); fi
  done <<< "$PATH_PTS"
  args+=(sleep 0.01 mouseup 1)
  t0=$(ticks "$1")
  xdotool "${args[@]}"
  sleep "$STROKE_SETTLE"
  echo $(( $(ticks "$1") - t0 ))
}
strokes() { # strokes KIND PID CX CY
  local i
  for i in $(seq "$STROKES"); do put "$1" stroke "$(stroke "$2" "$3" "$4")"; done
}
# A process and all its descendants, from /proc: "pid comm" a line.
tree() { # tree PID
  local c
  echo "$1 $(cat "/proc/$1/comm" 2>/dev/null)"
  for c in $(cat /proc/"$1"/task/*/children 2>/dev/null); do tree "$c"; done
}
# Until LAUNCH_MS after the launch at T0: notes when the window first shows (by TITLE, or by PID), then puts
# the ticks of the launcher and all it started, and of the process named APP among them, if any yet.
launch_window() { # launch_window KIND PID T0 [TITLE] [APP]
  local seen="" p comm all=0 own=0 w t
  while [ "$(now_ms)" -lt $(( $3 + LAUNCH_MS )) ]; do
    if [ -z "$seen" ]; then
      if [ -n "${4:-}" ]; then w=$(xdotool search --onlyvisible --name "^$4\$" 2>/dev/null | tail -1)
      else w=$(xdotool search --onlyvisible --pid "$2" 2>/dev/null | head -1); fi
      [ -n "$w" ] && seen=1 && put "$1" window $(( $(now_ms) - $3 ))
    fi
    sleep 0.1
  done
  while read -r p comm; do
    t=$(ticks_of "$p"); all=$(( all + t ))
    [ "$comm" = "${5:-}" ] && own=$(( own + t ))
  done <<< "$(tree "$2")"
  put "$1" launch "$all"
  [ -n "${5:-}" ] && put "$1" launch-app "$own"
  window_of "$2" "${4:-}"
  [ -n "$seen" ] || put "$1" window $(( $(now_ms) - $3 ))
}

# --- one run of the app -----------------------------------------------------------------------
# run_app KIND ADS(on|off) SIZE: KIND names the row set in the results.
run_app() {
  local kind=$1 ads=$2 size=$3 root t0 launched c launcher n cx cy page_at
  root=$(mktemp -d "$work/app.XXXX")
  mkdir -p "$root"/{config/DrawAlong,data,cache,home}
  # The parents' welcome was confirmed on an earlier start: this start is a returning child's, with its app-open ad.
  echo '{"WelcomeParent":1}' > "$root/config/DrawAlong/prefs.json"
  map="$root/ui-map.json" log="$root/app.log"
  open_display "$size"
  say "$kind: the app, ads $ads, $size on $DISPLAY"
  t0=$(now_ms)
  launched=$EPOCHREALTIME # no process of its own, so taken at the launch itself
  env HOME="$root/home" XDG_CONFIG_HOME="$root/config" XDG_DATA_HOME="$root/data" XDG_CACHE_HOME="$root/cache" \
    DRAWALONG_UI_MAP="$map" DRAWALONG_TRACE_FRAMES=1 DRAWALONG_ADS="$ads" \
    DRAWALONG_CONTENT_SERVER=https://127.0.0.1:9/Content \
    "$PROGRAM" > "$log" 2>&1 &
  launcher=$!; started "$launcher"
  launch_window "$kind" "$launcher" "$t0" DrawAlong DrawAlong
  app=$WPID; [ "$app" != "$launcher" ] && started "$app"
  if [ "$size" = "$BIG" ]; then
    xdotool windowmove "$WIN" 0 0 windowsize "$WIN" "${size%x*}" "${size#*x}"
    sleep 0.5; geometry
  fi
  # From this launch to the app's wall clock at its first frame: the launcher's time counts, and no
  # rounding to the kernel's 10 ms tick of the process's start.
  c=$(sed -n 's/^first frame .* at \([0-9.]*\) s$/\1/p' "$log" | head -1)
  [ -n "$c" ] && put "$kind" first-frame "$(awk -v a="$c" -v b="$launched" 'BEGIN { printf "%.0f", (a - b) * 1000 }')"

  if [ "$ads" = on ]; then
    steady "$APP_OPEN_GO_ON" 30 > /dev/null
    park; sleep 1
    n=$(frames)
    put "$kind" still-ad "$(idle "$app")"
    put "$kind" still-ad-frames $(( $(frames) - n ))
    press "$APP_OPEN_GO_ON"
  fi
  steady "$PICTURE_TILE" 30 > /dev/null
  quiet 5
  if [ "$size" = "$SMALL" ]; then
    park; sleep "$SETTLE"
    put "$kind" idle-home "$(idle "$app")"
  fi
  press "$PICTURE_TILE"
  # A new picture may bring an interstitial first: it is closed.
  local end=$(( $(now_ms) + 30000 ))
  until [ -n "$(control "$DRAWING_AREA")" ]; do
    if [ -n "$(control "$FULL_AD_CLOSE")" ]; then press "$FULL_AD_CLOSE"; put "$kind" interstitials 1; fi
    [ "$(now_ms)" -lt "$end" ] || die "no drawing page 30 s after the tap"
    sleep 0.05
  done
  page_at=$(now_ms)
  c=$(steady "$DRAWING_AREA" 20) || die "no steady drawing area"
  read -r cx cy <<< "$c"
  if [ "$size" = "$SMALL" ]; then
    sleep_until $(( page_at + 2000 ))
    put "$kind" rss-page "$(rss_kb "$app")"
    park; sleep "$SETTLE"
    put "$kind" idle-page "$(idle "$app")"
    strokes "$kind" "$app" "$cx" "$cy"
    put "$kind" rss-stroke "$(rss_kb "$app")"
    put "$kind" threads "$(threads "$app")"
    import -window root "$root/page.png"
  else
    for _ in $(seq "$STROKES"); do stroke "$app" "$cx" "$cy" > /dev/null; done
  fi
  # Undo: the frames within 1.5 s of the key, the worst of two undos.
  steady "$UNDO_TOOL" 10 > /dev/null
  local worst=0
  for _ in 1 2; do
    n=$(lines); shortcut z; sleep 1.5
    worst=$(printf '%s\n' "$worst" "$(worst_frame "$n")" | sort -g | tail -1)
  done
  put "$kind" undo-frame "$worst"
  # Save: from the card's yes until 1 s after the file is in the gallery folder.
  [ -n "$(control "$REDO_TOOL")" ] || die "the undos left nothing to redo"
  shortcut s
  c=$(steady "$SAVE_YES" 10) || die "no save card"
  n=$(lines); click_at $c
  end=$(( $(now_ms) + 15000 ))
  until compgen -G "$root/data/DrawAlong/MyCreation/*.png" > /dev/null; do
    [ "$(now_ms)" -lt "$end" ] || die "no saved drawing 15 s after the save"
    sleep 0.05
  done
  sleep 1
  put "$kind" save-frame "$(worst_frame "$n")"
  stop "$app"; [ "$app" != "$launcher" ] && stop "$launcher"
  close_display
}

# --- one run of the reference program ---------------------------------------------------------
run_reference() {
  local kind=ref root t0 pid end open_at
  root=$(mktemp -d "$work/ref.XXXX")
  open_display "$SMALL"
  say "$kind: the reference program on $DISPLAY"
  t0=$(now_ms)
  HOME="$root" "$REFERENCE" --windowed --1280x800 --nosound --noquit --nolockfile --startblank \
    > "$root/out.log" 2>&1 &
  pid=$!; started "$pid"
  launch_window "$kind" "$pid" "$t0"
  # Its drawing screen is open once it takes a click: the brush button turns blue.
  end=$(( $(now_ms) + 30000 ))
  until near "$(colour_at "$REF_BRUSH_X" "$REF_BRUSH_ON_Y")" 6693D7; do
    [ "$(now_ms)" -lt "$end" ] || die "the reference program did not take the brush in 30 s"
    kill -0 "$pid" 2>/dev/null || die "the reference program ended at start"
    click_at "$(px "$REF_BRUSH_X")" "$(py "$REF_BRUSH_Y")"; sleep 0.3
  done
  open_at=$(now_ms)
  sleep_until $(( open_at + 2000 ))
  put "$kind" rss-page "$(rss_kb "$pid")"
  park; sleep "$SETTLE"
  put "$kind" idle-page "$(idle "$pid")"
  strokes "$kind" "$pid" "$(px "$REF_CANVAS_X")" "$(py "$REF_CANVAS_Y")"
  put "$kind" rss-stroke "$(rss_kb "$pid")"
  put "$kind" threads "$(threads "$pid")"
  import -window root "$root/page.png"
  ref_version=$("$REFERENCE" --version 2>/dev/null | grep -oE '[0-9]+\.[0-9]+\.[0-9]+' | head -1)
  stop "$pid"
  close_display
}

# --- build -----------------------------------------------------------------------------------
# So that no timed launch includes a build: the same build the launcher would otherwise make.
if [ -z "${SKIP_BUILD:-}" ]; then
  say "building src/Desktop (Release)"
  dotnet build -c Release src/Desktop --nologo -v q > "$work/build.log" 2>&1 || { cat "$work/build.log" >&2; die "build failed"; }
  # The launcher publishes the native program when the sources changed: here, not in the first timed launch.
  "$PROGRAM" --version >> "$work/build.log" 2>&1 || { cat "$work/build.log" >&2; die "$PROGRAM --version failed"; }
fi

started_at=$(now_ms)
ref_version=""
for r in $(seq "$ROUNDS"); do
  say "round $r of $ROUNDS"
  run_app on on "$SMALL"
  run_reference
  run_app off off "$SMALL"
  run_app big off "$BIG"
done
renderer="glxinfo not installed"
if command -v glxinfo > /dev/null; then
  open_display "$SMALL"
  renderer=$(glxinfo -B 2>/dev/null | sed -n 's/^OpenGL renderer string: //p')
  close_display
fi

# --- report ----------------------------------------------------------------------------------
echo "Desktop figures, $(date '+%Y-%m-%d %H:%M'), $(nproc) cores, $HZ clock ticks per second, $ROUNDS rounds in $(( ($(now_ms) - started_at) / 1000 )) s"
echo "app: $PROGRAM; reference: $REFERENCE ${ref_version:-?}; renderer: $renderer; LP_NUM_THREADS=${LP_NUM_THREADS:-unset}"
echo "each run: its own Xvfb, fresh XDG folders and HOME; stroke: press + 100 moves 10 ms apart, 480 x 300 px, then ${STROKE_SETTLE} s, $STROKES a run"
echo
python3 - "$results" "$IDLE_SECONDS" <<'EOF'
import sys, statistics
rows = {}
for line in open(sys.argv[1]):
    kind, fig, val = line.split()
    rows.setdefault((kind, fig), []).append(float(val))
idle = sys.argv[2]

def vals(kind, fig): return rows.get((kind, fig), [])
def med(kind, fig):
    v = vals(kind, fig)
    return statistics.median(v) if v else None
def mib(v): return None if v is None else v / 1024
def fmt(kind, fig, scale=1, digits=0):
    v = [x * scale for x in vals(kind, fig)]
    if not v: return "-"
    m = statistics.median(v)
    s = f"{m:.{digits}f}"
    if len(v) > 1 and min(v) != max(v): s += f" ({min(v):.{digits}f}-{max(v):.{digits}f})"
    return s
def verdict(ok): return "-" if ok is None else ("yes" if ok else "no")
def at_most(v, g): return None if v is None else v <= g
def ratio(a, b): return None if a is None or not b else a / b

K = 1 / 1024
table = [
    # figure, ads on, ads off, reference, goal, met (ads on, ads off)
    ("launch to 5.5 s, ticks (all its processes)", fmt("on", "launch"), fmt("off", "launch"), fmt("ref", "launch"), "<= 300",
     [at_most(med("on", "launch"), 300), at_most(med("off", "launch"), 300)]),
    ("  the app process alone", fmt("on", "launch-app"), fmt("off", "launch-app"), "", "", []),
    ("window shown after launch, ms (polled)", fmt("on", "window"), fmt("off", "window"), fmt("ref", "window"), "", []),
    ("first frame after launch (the launcher's start), ms", fmt("on", "first-frame"), fmt("off", "first-frame"), "-", "<= 150",
     [at_most(med("on", "first-frame"), 150), at_most(med("off", "first-frame"), 150)]),
    (f"still app-open ad, ticks / {idle} s", fmt("on", "still-ad"), "-", "-", "<= 20", [at_most(med("on", "still-ad"), 20)]),
    (f"  frames painted under it / {idle} s", fmt("on", "still-ad-frames"), "-", "-", "", []),
    (f"idle, home page, ticks / {idle} s", fmt("on", "idle-home"), fmt("off", "idle-home"), "-", "<= 10",
     [at_most(med("on", "idle-home"), 10), at_most(med("off", "idle-home"), 10)]),
    (f"idle, drawing page, ticks / {idle} s", fmt("on", "idle-page"), fmt("off", "idle-page"), fmt("ref", "idle-page"), "<= 10",
     [at_most(med("on", "idle-page"), 10), at_most(med("off", "idle-page"), 10)]),
    ("stroke CPU, ticks", fmt("on", "stroke"), fmt("off", "stroke"), fmt("ref", "stroke"), "<= 0.5x",
     [at_most(ratio(med("on", "stroke"), med("ref", "stroke")), 0.5), at_most(ratio(med("off", "stroke"), med("ref", "stroke")), 0.5)]),
    ("RSS 2 s after the drawing page opens, MiB", fmt("on", "rss-page", K, 1), fmt("off", "rss-page", K, 1), fmt("ref", "rss-page", K, 1), "<= 0.8x",
     [at_most(ratio(med("on", "rss-page"), med("ref", "rss-page")), 0.8), at_most(ratio(med("off", "rss-page"), med("ref", "rss-page")), 0.8)]),
    ("RSS after the strokes, MiB", fmt("on", "rss-stroke", K), fmt("off", "rss-stroke", K), fmt("ref", "rss-stroke", K), "", []),
    ("worst save frame, 1280x800, ms", fmt("on", "save-frame", digits=1), fmt("off", "save-frame", digits=1), "-", "", []),
    ("worst undo frame, 1280x800, ms", fmt("on", "undo-frame", digits=1), fmt("off", "undo-frame", digits=1), "-", "", []),
    ("worst save frame, 2400x1350, ms", "-", fmt("big", "save-frame", digits=1), "-", "<= 17", [None, at_most(med("big", "save-frame"), 17)]),
    ("worst undo frame, 2400x1350, ms", "-", fmt("big", "undo-frame", digits=1), "-", "<= 17", [None, at_most(med("big", "undo-frame"), 17)]),
    ("threads on the drawing page", fmt("on", "threads"), fmt("off", "threads"), fmt("ref", "threads"), "", []),
]
w = 46
print(f"{'figure':<{w}} {'app, ads on':>20} {'app, ads off':>20} {'reference':>20} {'goal':>8}  met (on/off)")
for name, on, off, ref, goal, met in table:
    print(f"{name:<{w}} {on:>20} {off:>20} {ref:>20} {goal:>8}  {'/'.join(verdict(m) for m in met)}")
print()
for kind, label in (("on", "ads on"), ("off", "ads off")):
    for fig, ref_fig, what in (("stroke", "stroke", "stroke CPU"), ("rss-page", "rss-page", "RSS 2 s after the page opens")):
        r = ratio(med(kind, fig), med("ref", ref_fig))
        if r is not None: print(f"{what}, {label} / reference: {r:.2f}x")
print("medians over the runs, (lowest-highest) where they differ; the goals are met on the medians")
print("interstitials closed before the drawing page:", int(sum(vals("on", "interstitials"))))
EOF
failed=0
