using System.Numerics;
using DrawAlong.App.Guide;
using DrawAlong.App.UiKit;
using DrawAlong.Engine;

namespace DrawAlong.App.Tests;

public class StepDrawingTests
{
    // Two drawing steps and the finished picture. Step 1: a top line (400 px), then a lower one; step 2: a dot.
    const string Strokes = """
        # two lines, then a dot
        strokes 1 512 2
        earlier 10 #3a3a3a
        step
        line 13 #FF7A00 50,100 450,100
        line 13 #FF7A00 50,300 450,300
        step
        dot 13 #FF7A00 240,400 270,400 270,430 240,430 240,400
        end
        """;

    static GuideFixture Loaded(string? strokes = Strokes)
    {
        var f = new GuideFixture("Tst3", 1, 2, 3);
        if (strokes != null) f.WriteStrokes(strokes);
        // the picture fills the window, so a tap anywhere is a tap on the guide
        var display = f.Guide.DisplaySteps!.layoutRect;
        display.anchorMin = Vector2.Zero;
        display.anchorMax = Vector2.One;
        f.Host.RunUntil(() => f.Loaded, 50);
        return f;
    }

    enum Ink { Paper, New, Earlier }

    /// <summary>What the guide's drawing shows at a point of the 512-pixel image.</summary>
    static Ink At(GuideFixture f, float x, float y)
    {
        var target = f.Guide.Player!.target!;
        var img = f.Host.Device.ReadBack(target);
        float k = target.width / 512f;
        var (r, g, b, _) = img.GetBytes((int)(x * k), (int)(y * k));
        if (r > 235 && g > 235 && b > 235) return Ink.Paper;
        if (r > 200 && g is > 90 and < 160 && b < 80) return Ink.New;
        if (r < 90 && g < 90 && b < 90) return Ink.Earlier;
        throw new Xunit.Sdk.XunitException($"unexpected colour {r},{g},{b} at {x},{y}");
    }

    static Ink[] Along(GuideFixture f, params (float x, float y)[] points) => points.Select(p => At(f, p.x, p.y)).ToArray();

    static readonly (float, float)[] Probes = { (100, 100), (280, 100), (330, 100), (440, 100), (100, 300), (200, 300), (260, 300), (255, 415) };

    [Fact]
    public void NewLinesDrawInOrderFromStartToEndAtAHandsPaceThenTheStepRests()
    {
        using var f = Loaded();
        var p = f.Guide.Player!;
        Assert.True(p.playing);
        // 800 px of lines and one pen lift: 1.65 s at the drawing speed
        Assert.Equal(825 / StepPlayer.Speed, p.Duration, 3);
        Assert.All(Along(f, Probes), i => Assert.Equal(Ink.Paper, i));
        Assert.Same(p.target, f.Guide.DisplaySteps!.sprite!.texture);

        f.Host.Run(0.5f); // about 250 px: the top line up to x = 300
        Assert.Equal(new[] { Ink.New, Ink.New, Ink.Paper, Ink.Paper, Ink.Paper, Ink.Paper, Ink.Paper, Ink.Paper }, Along(f, Probes));
        f.Host.Run(0.7f); // about 600 px: the top line done, the lower one up to x = 225
        Assert.Equal(new[] { Ink.New, Ink.New, Ink.New, Ink.New, Ink.New, Ink.New, Ink.Paper, Ink.Paper }, Along(f, Probes));
        Assert.True(p.playing);

        f.Host.Run(0.5f);
        Assert.False(p.playing);
        Assert.Equal(new[] { Ink.New, Ink.New, Ink.New, Ink.New, Ink.New, Ink.New, Ink.New, Ink.Paper }, Along(f, Probes));
        // drawn: the step's own image takes over and nothing asks for frames
        Assert.Same(f.Guide.StepsImages[0], f.Guide.DisplaySteps.sprite);
        f.Host.Frames(2);
        Assert.Equal(float.PositiveInfinity, f.Host.Game.NextFrameIn);
    }

    [Fact]
    public void ATapOnTheGuideFinishesTheStepAtOnce()
    {
        using var f = Loaded();
        f.Host.Run(0.2f);
        f.Host.Tap(new Vector2(60, 60)); // clear of the step buttons in the middle
        Assert.False(f.Guide.Player!.playing);
        Assert.Equal(new[] { Ink.New, Ink.New, Ink.New, Ink.New, Ink.New, Ink.New, Ink.New, Ink.Paper }, Along(f, Probes));
        Assert.Same(f.Guide.StepsImages[0], f.Guide.DisplaySteps!.sprite);
        Assert.Equal(0, f.Clicks);
    }

    [Fact]
    public void NextBackAndReplayStartTheStepAgainWithTheEarlierLinesAlreadyThere()
    {
        using var f = Loaded();
        var p = f.Guide.Player!;
        f.Guide.NextStepButton!.Press();
        Assert.True(p.playing);
        Assert.Equal(1, p.step);
        Assert.Equal(new[] { Ink.Earlier, Ink.Earlier, Ink.Earlier, Ink.Earlier, Ink.Earlier, Ink.Earlier, Ink.Earlier, Ink.Paper }, Along(f, Probes));
        f.Host.Run(StepPlayer.MinSeconds + 0.1f);
        Assert.Equal(Ink.New, At(f, 255, 415));

        f.Guide.PreviousButton!.Press();
        Assert.Equal((true, 0), (p.playing, p.step));
        Assert.All(Along(f, Probes), i => Assert.Equal(Ink.Paper, i));
        f.Guide.FinishDrawing();

        f.Guide.ReplayEvent();
        Assert.Equal((true, 0), (p.playing, p.step));
        Assert.Equal(Ink.Paper, At(f, 100, 100));
        Assert.Same(p.target, f.Guide.DisplaySteps!.sprite!.texture);
        Assert.Equal(3, f.Clicks);

        // the finished, coloured picture just shows
        f.Guide.NextStepButton.Press();
        f.Guide.NextStepButton.Press();
        Assert.False(p.playing);
        Assert.Same(f.Guide.StepsImages[2], f.Guide.DisplaySteps.sprite);
    }

    [Theory]
    [InlineData(null)] // no strokes file: nothing to log
    [InlineData("")]
    [InlineData("\u0089PNG\r\n\u001a\n binary")]
    [InlineData("strokes 2 512 2\nearlier 10 #3a3a3a\nstep\nstep\nend")] // a newer version
    [InlineData("strokes 1 512 3\nearlier 10 #3a3a3a\nstep\nstep\nstep\nend")] // steps of another picture
    [InlineData("strokes 1 512 2\nearlier 10 #3a3a3a\nstep\nline 13 #FF7A00 50,100 450,100\nstep\nline 13 #FF7A00 50,")] // cut short
    [InlineData("strokes 1 512 2\nearlier 10 #3a3a3a\nstep\nline 13 #FF7A00 50,100\nend")] // one step of two
    [InlineData("strokes 1 512 2\nearlier 10 #3a3a3a\nstep\nstep\nstep\nend")]
    [InlineData("strokes 1 512 2\nearlier 10 #3a3a3a\nstep\nline 13 orange 50,100 450,100\nstep\nend")]
    [InlineData("strokes 1 512 2\nearlier 10 #3a3a3a\nstep\nline 13 #FF7A00 50,100 NaN,100\nstep\nend")]
    [InlineData("strokes 1 512 2\nearlier 10 #3a3a3a\nstep\nline 13 #FF7A00 50,100 9e9,100\nstep\nend")]
    [InlineData("strokes 1 512 2\nearlier 10 #3a3a3a\nstep\nline 900 #FF7A00 50,100 450,100\nstep\nend")]
    [InlineData("strokes 1 512 2\nearlier 10 #3a3a3a\nstep\ndot 13 #FF7A00 50,100 60,100\nstep\nend")]
    [InlineData("strokes 1 512 2\nearlier 10 #3a3a3a\nstep\ncurve 13 #FF7A00 50,100 60,100\nstep\nend")]
    [InlineData("strokes 1 512 2\nstep\nstep\nend")] // no look for the earlier lines
    [InlineData("strokes 1 512 2\nearlier 10 #3a3a3a\nstep\nstep\nend\nstep")]
    public void WithoutSoundStrokesTheStillStepsShow(string? strokes)
    {
        using var f = Loaded(strokes);
        Assert.Null(f.Guide.Player);
        Assert.Same(f.Guide.StepsImages[0], f.Guide.DisplaySteps!.sprite);
        f.Guide.NextStepButton!.Press();
        Assert.Same(f.Guide.StepsImages[1], f.Guide.DisplaySteps.sprite);
        Assert.Equal(strokes == null ? 0 : 1, f.Host.LogLines.Count(l => l.Contains("Tst.strokes not used")));
        Assert.Equal(("2/3", (true, true)), (f.Counter, f.Buttons));
    }

    [Fact]
    public void EveryShippedPictureDrawsEachStepToLookLikeItsImage()
    {
        using var host = new HeadlessHost();
        var assets = host.Platform.Assets;
        var names = Pictures.List();
        Assert.NotEmpty(names);
        foreach (var name in names)
        {
            var baseName = name.TrimEnd("0123456789".ToCharArray());
            int images = int.Parse(name[baseName.Length..]);
            var strokes = StrokePicture.Parse(assets.LoadBytes("Images/" + baseName, ".strokes")!, images - 1, out var error);
            Assert.True(strokes != null, $"{name}: {error}");
            var player = new StepPlayer(strokes!, 256);
            for (int k = 0; k < images - 1; k++)
            {
                var still = Assets.DecodeFile(assets.Resolve($"Images/{baseName}{k + 1}", ".png")!, out _)!.Downscale(256, 256);
                player.Play(k);
                double before = Difference(host.Device.ReadBack(player.target!), still);
                player.Finish();
                double after = Difference(host.Device.ReadBack(player.target!), still);
                // the step's new lines are what differs, and once drawn hardly a pixel does
                Assert.True(after < 0.005 && after < before * 0.2, $"{baseName} step {k + 1}: {after:P2} of pixels off drawn, {before:P2} before");
            }
            player.Release();
        }
    }

    /// <summary>The share of pixels that plainly differ from every pixel next to them in the other image (so a soft edge half a pixel apart does not count).</summary>
    static double Difference(ImageData a, ImageData b)
    {
        int off = 0;
        for (int y = 0; y < a.Height; y++)
            for (int x = 0; x < a.Width; x++)
            {
                var p = a.GetBytes(x, y);
                bool near = false;
                for (int dy = -1; dy <= 1 && !near; dy++)
                    for (int dx = -1; dx <= 1 && !near; dx++)
                    {
                        int qx = Math.Clamp(x + dx, 0, b.Width - 1), qy = Math.Clamp(y + dy, 0, b.Height - 1);
                        var q = b.GetBytes(qx, qy);
                        near = Math.Abs(p.r - q.r) <= 96 && Math.Abs(p.g - q.g) <= 96 && Math.Abs(p.b - q.b) <= 96;
                    }
                if (!near) off++;
            }
        return off / (double)(a.Width * a.Height);
    }
}
