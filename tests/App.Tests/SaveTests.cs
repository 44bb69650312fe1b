using DrawAlong.Engine;

namespace DrawAlong.App.Tests;

public class SaveTests
{
    static string Gallery(AppHost app) => Path.Combine(app.Host.Platform.Paths.persistentDataPath, "MyCreation");

    [Fact]
    public void SavedFileIsNamedByTheClockAndHoldsExactlyTheCanvas()
    {
        using var app = AppHost.DrawingPage();
        app.Host.Platform.Now = () => new DateTime(2026, 3, 7, 14, 5, 9);
        Assert.False(Directory.Exists(Gallery(app)));
        app.StrokeAt(0, 0);
        app.Drawing.SaveImage();
        var path = Path.Combine(Gallery(app), "020509070326.png");
        Assert.True(File.Exists(path));
        Assert.Contains("File Saved : " + path, app.Host.LogLines);
        var img = Png.Decode(File.ReadAllBytes(path), out _)!;
        var canvas = app.Canvas();
        Assert.Equal((app.Drawing.rt!.width, app.Drawing.rt.height), (img.Width, img.Height));
        Assert.Equal(canvas.Pixels, img.Pixels);
        // top row first: the stroke sits on the middle row, blank above it
        Assert.Equal((255, 255, 255, 0), img.GetBytes(0, 0));
        Assert.Empty(Directory.GetFiles(Gallery(app), "*.tmp"));
    }

    [Theory]
    [InlineData(0, 30, 0, "123000070326")]
    [InlineData(12, 30, 0, "123000070326")]
    [InlineData(23, 59, 59, "115959070326")]
    public void TwelveHourClockStamp(int h, int m, int s, string expected)
    {
        using var app = AppHost.DrawingPage();
        app.Host.Platform.Now = () => new DateTime(2026, 3, 7, h, m, s);
        app.Drawing.SaveImage();
        Assert.True(File.Exists(Path.Combine(Gallery(app), expected + ".png")));
    }

    [Fact]
    public void ASecondSaveInTheSameSecondKeepsTheFirstDrawing()
    {
        using var app = AppHost.DrawingPage();
        app.StrokeAt(-200, 0);
        app.Drawing.SaveImage();
        var first = File.ReadAllBytes(app.Drawing.LastSavedPath!);
        app.StrokeAt(200, 0);
        app.Drawing.SaveImage();
        Assert.Equal(new[] { "103015231226-2.png", "103015231226.png" }, Directory.GetFiles(Gallery(app)).Select(Path.GetFileName).Order());
        Assert.Equal(first, File.ReadAllBytes(Path.Combine(Gallery(app), "103015231226.png")));
    }

    [Fact]
    public void AnEmptyCanvasSavesFullyTransparentAndAFailedWriteKeepsThePanelOpen()
    {
        using var app = AppHost.DrawingPage();
        app.Drawing.SaveImage();
        var img = Png.Decode(File.ReadAllBytes(app.Drawing.LastSavedPath!), out _)!;
        Assert.All(Enumerable.Range(0, img.Width * img.Height), i => Assert.Equal(0, img.Pixels[i * 4 + 3]));

        Directory.Delete(Gallery(app), true);
        File.WriteAllText(Gallery(app), "in the way");
        var panel = new SceneObject("Save Panel", null, ui: true);
        app.Drawing.SavePanel = panel.rect;
        app.Drawing.SaveImage();
        Assert.True(panel.activeOwn);
        Assert.Contains(app.Host.LogLines, l => l.StartsWith("File not saved: "));
    }
}

public class FinishEffectTests
{
    [Fact]
    public void EffectLivesOneAndAHalfSecondsAndANewStrokeReplacesIt()
    {
        using var app = AppHost.DrawingPage();
        app.StrokeAt(0, 0);
        var first = app.Drawing.effectObject!;
        Assert.True(first.IsAlive);
        Assert.NotNull(first.GetComponent<ParticleSystem>());
        Assert.Equal(app.Drawing.SelectedColor, first.GetComponent<ParticleSystem>()!.startColor.min);
        app.Host.Run(0.5f);
        app.StrokeAt(100, 0);
        Assert.False(first.IsAlive);
        var second = app.Drawing.effectObject!;
        app.Host.Run(1.3f);
        Assert.True(second.IsAlive);
        app.Host.Run(0.3f);
        Assert.False(second.IsAlive);
    }

    [Fact]
    public void ErasingShowsNoEffect()
    {
        using var app = AppHost.DrawingPage();
        app.StrokeAt(0, 0);
        var first = app.Drawing.effectObject!;
        app.Drawing.isEraser = true;
        app.StrokeAt(0, 0);
        Assert.False(first.IsAlive);
        Assert.Null(app.Drawing.effectObject.Alive());
    }
}
