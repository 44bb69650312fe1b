using Xunit.Abstractions;

namespace DrawAlong.EndToEnd.Tests;

/// <summary>Ctrl+Z and Ctrl+S reach only the topmost layer: under a card, the gate or a full-screen ad nothing acts.</summary>
public abstract class KeysUnderLayerTests(ITestOutputHelper output, string layer)
{
    public static TheoryData<string> Keys => new() { "ctrl+z", "ctrl+s" };

    [Theory]
    [MemberData(nameof(Keys))]
    public void KeyUnderTheTopLayerActsOnNothingBeneath(string key)
    {
        // The guide's middle step shows an interstitial when one is loaded.
        var options = new AppOptions { AdsFill = layer == "full-screen ad" ? "appopen=fail,rewarded=fail" : "appopen=fail,interstitial=fail,rewarded=fail" };
        using var app = new TheApp(options, output);
        var canvas = Pages.OpenPicture(app);
        Pages.DrawUndoable(app, canvas);
        app.WaitIdle();
        var drawn = app.Pixels(canvas);

        switch (layer)
        {
            case "save card": app.Click(Pages.SaveTool); app.WaitSteady(Pages.SaveCard); break;
            case "gate": app.Click(Pages.BannerOpen); app.WaitSteady(Pages.GateKey1); break;
            case "full-screen ad": Pages.StepToTheInterstitial(app); break;
        }
        app.WaitIdle();
        int lines = app.Log.Length;

        app.Keys(key);
        // The key has been taken once the app has painted what it did and gone quiet again.
        app.WaitIdle();
        Assert.False(app.Logged("File Saved", lines), "a save ran under the " + layer);
        Assert.Empty(app.Drawings);
        if (layer != "save card")
            Assert.Null(app.Map!.Find(Pages.SaveCard, reachableOnly: false));

        // With the layer gone the canvas shows both strokes still, and no save card waits behind it.
        switch (layer)
        {
            case "save card": app.Click(Pages.SaveCardNo); app.WaitGone(Pages.SaveCardNo); break;
            case "gate": app.Click(Pages.GateClose); app.WaitGone(Pages.GateKey1); break;
            case "full-screen ad": Pages.CloseFullScreenAd(app); break;
        }
        app.WaitSteady(Pages.DrawingArea);
        app.WaitIdle();
        Assert.Equal(0, Pages.Differs(drawn, app.Pixels(canvas)));
        Assert.Null(app.Map!.Find(Pages.SaveCard, reachableOnly: false));
        Assert.Empty(app.Drawings);
    }
}

public sealed class KeysUnderTheSaveCardTests(ITestOutputHelper o) : KeysUnderLayerTests(o, "save card");
public sealed class KeysUnderTheGateTests(ITestOutputHelper o) : KeysUnderLayerTests(o, "gate");
public sealed class KeysUnderAFullScreenAdTests(ITestOutputHelper o) : KeysUnderLayerTests(o, "full-screen ad");
