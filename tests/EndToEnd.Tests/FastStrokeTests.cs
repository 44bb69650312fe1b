using Xunit.Abstractions;

namespace DrawAlong.EndToEnd.Tests;

/// <summary>A stroke quicker than the frames, as the page's first (its slowest frames), keeps its shape.</summary>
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
}
