#!/usr/bin/env python3
"""Runs the built program in its own Xvfb with fresh XDG folders, for the package build and its check.

  appdriver.py screenshots PROGRAM OUTDIR   the home page and a drawing page, as PNG files
  appdriver.py smoke PROGRAM                starts, reaches the home page, quits on a close request;
                                            only PROGRAM's folder on PATH, no LD_LIBRARY_PATH or DOTNET_*

Every wait is for a condition (a window, a control in the UI map, a quiet map) with a time-out.
"""
import ctypes, json, math, os, shutil, subprocess, sys, tempfile, time

DISPLAYS = range(350, 360)
PATIENCE = 60
PICTURE_TILE = "Images Content/Picture Tile"
DRAWING_AREA = "Drawing Area"


def fail(msg, log=None):
    sys.stderr.write(f"appdriver: {msg}\n")
    if log and os.path.exists(log):
        sys.stderr.write("".join(open(log, errors="replace").readlines()[-30:]))
    sys.exit(1)


def wait(probe, what, timeout=PATIENCE, proc=None, log=None):
    until = time.monotonic() + timeout
    while True:
        v = probe()
        if v:
            return v
        if proc is not None and proc.poll() is not None:
            fail(f"the program ended (exit {proc.returncode}) while waiting for {what}", log)
        if time.monotonic() > until:
            fail(f"waited {timeout} s for {what}", log)
        time.sleep(0.05)


def alive(lock):
    """A display lock whose server still runs; Xvfb takes over a stale one itself."""
    try:
        os.kill(int(open(lock).read().strip()), 0)
        return True
    except (OSError, ValueError):
        return False


def start_xvfb():
    """The first free display of our range; Xvfb itself refuses one that is taken."""
    for n in DISPLAYS:
        if alive(f"/tmp/.X{n}-lock"):
            continue
        x = subprocess.Popen(["Xvfb", f":{n}", "-screen", "0", "1280x800x24", "-nolisten", "tcp"],
                             stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
        try:
            wait(lambda: alive(f"/tmp/.X{n}-lock") or x.poll() is not None, "Xvfb", 10)
        except SystemExit:
            stop(x); raise
        if x.poll() is None:
            return n, x
    fail("no free X display in :350-:359")


def stop(xvfb):
    """Terminated, not killed: Xvfb then removes its lock and socket, and the display is free again."""
    xvfb.terminate()
    try:
        xvfb.wait(10)
    except subprocess.TimeoutExpired:
        xvfb.kill()
        xvfb.wait()


class App:
    def __init__(self, program, display, args=(), path=None):
        self.root = tempfile.mkdtemp(prefix="drawalong-pkg-")
        for d in ("config/DrawAlong", "data", "cache", "home"):
            os.makedirs(os.path.join(self.root, d))
        # Past the parents' welcome card, no full-screen ads: the page itself in view.
        with open(os.path.join(self.root, "config/DrawAlong/prefs.json"), "w") as f:
            json.dump({"WelcomeParent": 1}, f)
        self.map = os.path.join(self.root, "ui-map.json")
        self.log = os.path.join(self.root, "app.log")
        self.display = display
        env = {k: v for k, v in os.environ.items() if k != "LD_LIBRARY_PATH" and not k.startswith("DOTNET_")}
        if path is not None:
            env["PATH"] = path
        env.update(DISPLAY=f":{display}", HOME=os.path.join(self.root, "home"),
                   XDG_CONFIG_HOME=os.path.join(self.root, "config"), XDG_DATA_HOME=os.path.join(self.root, "data"),
                   XDG_CACHE_HOME=os.path.join(self.root, "cache"), DRAWALONG_UI_MAP=self.map,
                   DRAWALONG_CONTENT_SERVER="https://127.0.0.1:9/Content",
                   DRAWALONG_ADS_FILL="appopen=fail,interstitial=fail,rewarded=fail")
        self.proc = subprocess.Popen([program, *args], env=env, cwd=self.root,
                                     stdout=open(self.log, "w"), stderr=subprocess.STDOUT)

    def controls(self):
        try:
            with open(self.map) as f:
                return json.load(f)["controls"]
        except (OSError, ValueError, KeyError):
            return []

    def find(self, suffix):
        hits = [c for c in self.controls() if (c["path"] == suffix or c["path"].endswith("/" + suffix))
                and c["reachable"] and c["interactable"]]
        return hits[-1] if hits else None

    def wait_control(self, suffix):
        return wait(lambda: self.find(suffix), f"'{suffix}' in the UI map", proc=self.proc, log=self.log)

    def wait_quiet(self, seconds=1.0):
        """The map unchanged for a while: what slides or pops in has come to rest."""
        seen = {"text": None, "since": time.monotonic()}
        def probe():
            try:
                text = open(self.map).read()
            except OSError:
                text = ""
            if text != seen["text"]:
                seen.update(text=text, since=time.monotonic())
                return False
            return time.monotonic() - seen["since"] >= seconds
        wait(probe, "the page to come to rest", proc=self.proc, log=self.log)

    def xdo(self, *args):
        return subprocess.run(["xdotool", *args], env={**os.environ, "DISPLAY": f":{self.display}"},
                              capture_output=True, text=True)

    def window(self):
        r = self.xdo("search", "--name", "^DrawAlong$")
        ids = r.stdout.split()
        return int(ids[-1]) if r.returncode == 0 and ids else 0

    def click(self, control):
        x, y = control["x"] + control["w"] // 2, control["y"] + control["h"] // 2
        self.xdo("mousemove", str(x), str(y), "mousedown", "1", "sleep", "0.15", "mouseup", "1")

    def draw_circle(self, area):
        """A child's copy of the guide's first step: one round stroke."""
        cx, cy, r = area["x"] + area["w"] // 2, area["y"] + area["h"] // 2, min(area["w"], area["h"]) // 4
        points = [(cx + round(r * math.cos(a / 36 * 2 * math.pi)), cy + round(r * math.sin(a / 36 * 2 * math.pi))) for a in range(38)]
        args = ["mousemove", str(points[0][0]), str(points[0][1]), "mousedown", "1"]
        for x, y in points[1:]:
            args += ["sleep", "0.06", "mousemove", str(x), str(y)]
        self.xdo(*args, "mouseup", "1")

    def shot(self, path):
        r = subprocess.run(["import", "-display", f":{self.display}", "-window", "root", path], capture_output=True)
        if r.returncode != 0:
            fail(f"screenshot failed: {r.stderr.decode(errors='replace')}")

    def request_close(self, window):
        """WM_DELETE_WINDOW in a WM_PROTOCOLS client message, as a window manager's close button sends it."""
        x = ctypes.CDLL("libX11.so.6")
        x.XOpenDisplay.restype = ctypes.c_void_p
        x.XOpenDisplay.argtypes = [ctypes.c_char_p]
        x.XInternAtom.restype = ctypes.c_ulong
        x.XInternAtom.argtypes = [ctypes.c_void_p, ctypes.c_char_p, ctypes.c_int]
        x.XSendEvent.argtypes = [ctypes.c_void_p, ctypes.c_ulong, ctypes.c_int, ctypes.c_long, ctypes.c_void_p]
        x.XFlush.argtypes = x.XCloseDisplay.argtypes = [ctypes.c_void_p]
        d = x.XOpenDisplay(f":{self.display}".encode())
        if not d:
            fail("cannot open the display")
        ev = (ctypes.c_byte * 192)()
        ctypes.c_int.from_buffer(ev, 0).value = 33                    # ClientMessage
        ctypes.c_int.from_buffer(ev, 16).value = 1                    # send_event
        ctypes.c_void_p.from_buffer(ev, 24).value = d                 # display
        ctypes.c_ulong.from_buffer(ev, 32).value = window
        ctypes.c_ulong.from_buffer(ev, 40).value = x.XInternAtom(d, b"WM_PROTOCOLS", 0)
        ctypes.c_int.from_buffer(ev, 48).value = 32                   # format
        ctypes.c_ulong.from_buffer(ev, 56).value = x.XInternAtom(d, b"WM_DELETE_WINDOW", 0)
        ok = x.XSendEvent(d, window, 0, 0, ev)
        x.XFlush(d)
        x.XCloseDisplay(d)
        if not ok:
            fail("the close request was not sent")

    def end(self):
        if self.proc.poll() is None:
            self.proc.kill()
            self.proc.wait()
        shutil.rmtree(self.root, ignore_errors=True)


def run(program, body, path=None):
    display, xvfb = start_xvfb()
    app = App(program, display, path=path)
    try:
        wait(app.window, "the window", proc=app.proc, log=app.log)
        body(app)
    finally:
        app.end()
        stop(xvfb)


def screenshots(program, out):
    os.makedirs(out, exist_ok=True)
    def body(app):
        app.wait_control(PICTURE_TILE)
        app.wait_quiet()
        app.shot(os.path.join(out, "home.png"))
        app.click(app.find(PICTURE_TILE))
        app.draw_circle(app.wait_control(DRAWING_AREA))
        app.wait_quiet()
        app.shot(os.path.join(out, "drawing.png"))
    run(program, body)


def smoke(program):
    # Only the package's own commands on PATH, no library path: a .NET install anywhere else stays out of reach.
    path = os.path.dirname(os.path.abspath(program))
    if shutil.which("dotnet", path=path):
        fail(f"a dotnet on the program's PATH ({path})")
    def body(app):
        window = app.window()
        app.wait_control(PICTURE_TILE)
        missing = [l.strip() for l in open(app.log, errors="replace") if l.startswith("asset not found")]
        if missing:
            fail(f"the program does not find its assets: {missing[:3]}")
        app.request_close(window)
        try:
            code = app.proc.wait(PATIENCE)
        except subprocess.TimeoutExpired:
            fail(f"still running {PATIENCE} s after the close request", app.log)
        if code != 0:
            fail(f"exit code {code} after the close request", app.log)
        # Nothing written outside the XDG folders it was given (HOME holds none of them here).
        stray = [os.path.join(r, f) for r, _, fs in os.walk(os.path.join(app.root, "home")) for f in fs]
        if stray:
            fail(f"wrote outside its XDG folders: {stray}")
    run(program, body, path=path)


if __name__ == "__main__":
    if len(sys.argv) == 4 and sys.argv[1] == "screenshots":
        screenshots(sys.argv[2], sys.argv[3])
    elif len(sys.argv) == 3 and sys.argv[1] == "smoke":
        smoke(sys.argv[2])
    else:
        fail(__doc__)
