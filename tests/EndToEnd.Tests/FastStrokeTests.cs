using Xunit.Abstractions;

namespace DrawAlong.EndToEnd.Tests;

/// <summary>Pointer moves quicker than the frames: a stroke as the page's first (its slowest frames) keeps its
/// shape, and a tap followed at once by a move away is still a tap where the button went up.</summary>
public sealed class FastStrokeTests(ITestOutputHelper output)
{
    [Fact]
    public void AQuickCircleAsTheFirstStrokeComesOutRound()
    {
        using var app = new TheApp(output: output);
        var canvas = Pages.OpenPicture(app);
        var (cx, cy) = canvas.Centre;
        int r = Math.Min(canvas.w, canvas.h) / 3;
        (int x, int y) On(int degrees) =>
            (cx + (int)Math.Round(r * Math.Cos(degrees * Math.PI / 180)), cy + (int)Math.Round(r * Math.Sin(degrees * Math.PI / 180)));
        var blank = app.Pixels(canvas);
        var px = blank;
        bool Painted((int x, int y) p) { int i = (p.y - canvas.y) * canvas.w + p.x - canvas.x; return px[i] != blank[i]; }

        // No pause between the moves: many of them land within one frame, the press's own included.
        var a = new List<string> { "mousemove", $"{On(0).x}", $"{On(0).y}", "mousedown", "1" };
        for (int d = 5; d <= 360; d += 5) a.AddRange(["mousemove", $"{On(d).x}", $"{On(d).y}"]);
        a.AddRange(["sleep", "0.05", "mouseup", "1"]);
        app.Xdo(a.ToArray());

        int[] around = [45, 90, 135, 180, 225, 270, 315];
        app.WaitUntil(() => { px = app.Pixels(canvas); return around.All(d => Painted(On(d))); }, "the whole circle on the canvas");
        Assert.False(Painted((cx, cy)));
        Assert.False(Painted((cx, cy + r / 2)));
    }

    [Fact]
    public void ATapOnTheSaveCardFollowedAtOnceByAMoveAwayStillSaves()
    {
        using var app = new TheApp(output: output);
        var canvas = Pages.OpenPicture(app);
        var (cx, cy) = canvas.Centre;
        app.Stroke((cx - 60, cy), (cx, cy + 20), (cx + 60, cy));
        app.WaitIdle();
        app.Shortcut("ctrl+s");
        var yes = app.WaitSteady("Save Panel/Card/Yes");
        // Up and away in one go: the move lands in the same frame as the release.
        app.Xdo("mousemove", $"{yes.Centre.x}", $"{yes.Centre.y}", "mousedown", "1", "sleep", "0.15", "mouseup", "1", "mousemove", "5", "5");
        app.WaitUntil(() => app.Drawings.Length == 1, "the drawing saved");
        app.WaitGone("Save Panel/Card/Yes");
    }
}
