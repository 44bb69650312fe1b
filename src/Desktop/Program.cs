/*
 * Answers the print-and-quit options before any window is opened, so they work without a display.
 * Otherwise the host is built first, its platform is given the desktop services, the app starts on
 * its game, and the loop runs until it ends. The exit code is 1 when no window could be opened,
 * and 0 after a normal end.
 */
using DrawAlong.App;
using DrawAlong.RaylibBackend;

if (args.Contains("--version"))
{
    Console.WriteLine("DrawAlong " + (typeof(DesktopHost).Assembly.GetName().Version?.ToString(3) ?? "?"));
    return 0;
}
if (args.Contains("--help") || args.Contains("-h"))
{
    Console.WriteLine(Help);
    return 0;
}

DesktopHost host;
// Only a missing window becomes a plain message; other failures of the constructor stay unhandled.
try { host = new DesktopHost(); }
catch (NoWindowException e)
{
    Console.Error.WriteLine(e.Message);
    return 1;
}
// Needs the platform made by the host, and comes before the app starts so that it finds the
// services in place.
DrawAlong.Desktop.DesktopServices.Compose(host.Game.Platform);
DrawAlongApp.Start(host.Game, AppOptions.From(args, Environment.GetEnvironmentVariable));
// Blocks until the loop ends, then shuts down the game, audio and window before returning.
host.Run();
return 0;

static partial class Program
{
    const string Help = """
        Usage: drawalong [--no-ads]
        A drawing program for young children: pick a picture and draw it step by step.

          --no-ads     no advertising at all (the same as DRAWALONG_ADS=off)
          --version    print the version and quit
          --help       print this help and quit

        Environment:
          DRAWALONG_ADS=off             no advertising at all
          DRAWALONG_CONTENT_SERVER=URL  base https address of the content server (the tiles of our other apps)
          SSL_CERT_FILE=FILE            root certificates to trust for that server
          DRAWALONG_ADS_FILL=LIST       for testers: how the ad server answers, e.g. rewarded=slow,appopen=fail
                                        (formats banner, interstitial, rewarded, appopen; outcomes ok, fail, network, slow)
          DRAWALONG_ADS_LATENCY=SECONDS for testers: how long every ad load takes
          DRAWALONG_TRACE_FRAMES=1      log every painted frame and the time to the first one
          DRAWALONG_TRACE_PRESENT=1     log each step of a painted frame (draw, present, the copies of the
                                        window under a card), each finished on the GPU: slower frames
          DRAWALONG_WHOLE_FRAMES=1      repaint the whole window on every frame
          DRAWALONG_UI_MAP=FILE         write a JSON map of the controls on screen after each changed frame
          LP_NUM_THREADS=N              raster threads of the software GL driver (default 4)

        Files: drawings in $XDG_DATA_HOME/DrawAlong/MyCreation (~/.local/share), settings in
        $XDG_CONFIG_HOME/DrawAlong (~/.config), downloaded tiles in $XDG_CACHE_HOME/DrawAlong (~/.cache).
        Keys: Ctrl+Z undo, Ctrl+Y or Ctrl+Shift+Z redo, Ctrl+S save, Esc back, F11 fullscreen.
        """;
}
