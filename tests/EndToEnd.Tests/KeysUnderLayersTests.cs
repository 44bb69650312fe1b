using Xunit.Abstractions;

namespace DrawAlong.EndToEnd.Tests;

/// <summary>Ctrl+Z and Ctrl+S reach only the topmost layer: under a card, the gate or a full-screen ad nothing acts.</summary>
public sealed class KeysUnderLayersTests(ITestOutputHelper output)
{
    public static TheoryData<string, string> Cases()
    {
        var t = new TheoryData<string, string>();
        foreach (var layer in new[] { "save card", "gate", "full-screen ad" })
            foreach (var key in new[] { "ctrl+z", "ctrl+s" })
                t.Add(layer, key);
        return t;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void KeyUnderTheTopLayerActsOnNothingBeneath(string layer, string key)
    {
        // The middle step of the guide shows an interstitial when one is loaded.
        var options = new AppOptions { AdsFill = layer == "full-screen ad" ? "appopen=fail,rewarded=fail" : "appopen=fail,interstitial=fail,rewarded=fail" };
        using var app = new TheApp(options, output);
        var canvas = Pages.OpenPicture(app);
        if (app.Shows(Pages.FullScreenAdClose)) { app.Click(Pages.FullScreenAdClose); app.WaitGone(Pages.FullScreenAdClose); }
        canvas = app.WaitControl(Pages.DrawingArea);
        Pages.Draw(app, canvas);
        switch (layer)
        {
            case "save card": app.Click(Pages.SaveTool); app.WaitControl(Pages.SaveCard); break;
            case "gate": app.Click(Pages.BannerOpen); app.WaitControl(Pages.GateKey1); break;
            case "full-screen ad": app.Click(Pages.NextStep); app.WaitControl(Pages.FullScreenAdClose); break;
        }
        app.WaitIdle();
        var pixels = app.Pixels(canvas);
        int lines = app.Log.Length;

        app.Keys(key);
        // The key has been taken once the app has painted what it did and gone quiet again.
        app.WaitIdle();

        Assert.Equal(0, Pages.Differs(pixels, app.Pixels(canvas)));
        Assert.Empty(app.Drawings);
        Assert.False(app.Logged("File Saved", lines), "a save ran under the " + layer);
        if (layer != "save card")
            Assert.Null(app.Map!.Find(Pages.SaveCard, reachableOnly: false));
    }
}
