using Xunit.Abstractions;

namespace DrawAlong.EndToEnd.Tests;

/// <summary>On the go-home card a tap on the bin keeps the drawing; only a hold throws it away.</summary>
public sealed class GoHomeCardTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData("tap", 0.15)]
    [InlineData("hold", 1.6)]
    public void OnlyAHoldOnTheBinThrowsTheDrawingAway(string press, double seconds)
    {
        using var app = new TheApp(output: output);
        var canvas = Pages.OpenPicture(app);
        Pages.Draw(app, canvas);
        app.Click(Pages.BackTool);
        app.Click(Pages.BackCardBin, holdSeconds: seconds);

        if (press == "tap")
        {
            // The card stays with the drawing under it, and the close keeps the drawing as a quit does.
            app.WaitIdle();
            app.WaitSteady(Pages.BackCardBin);
            Assert.NotNull(app.Map!.Find(Pages.DrawingArea, reachableOnly: false));
        }
        else app.WaitSteady(Pages.PictureTile, TimeSpan.FromSeconds(30));
        Assert.Empty(app.Drawings);

        app.RequestClose();
        app.WaitExit(TimeSpan.FromSeconds(5));
        Assert.Equal(press == "tap" ? 1 : 0, app.Drawings.Length);
    }
}
