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
        // With nothing above the page the keys act: a third stroke goes again on Ctrl+Z.
        Pages.Draw(app, canvas, row: 4);
        app.WaitIdle();
        var three = app.Pixels(canvas);
        app.Shortcut("ctrl+z");
        app.WaitUntil(() => Pages.Differs(app.Pixels(canvas), three) > 200, "Ctrl+Z on the bare page to undo the last stroke");
        app.WaitControl(Pages.UndoTool);
        app.WaitIdle();
        var drawn = app.Pixels(canvas);

        switch (layer)
        {
            // Ctrl+S on the bare page is what brings the card up.
            case "save card": app.Shortcut("ctrl+s"); app.WaitSteady(Pages.SaveCard); break;
            case "gate": app.Click(Pages.BannerOpen); app.WaitSteady(Pages.GateKey1); break;
            case "full-screen ad": Pages.StepToTheInterstitial(app); break;
        }
        app.WaitIdle();
        int lines = app.Log.Length;

        app.Shortcut(key);
        // The key has been taken once the app has painted what it did and gone quiet again.
        app.WaitIdle();
        Assert.False(app.Logged("File Saved", lines), "a save ran under the " + layer);
        Assert.Empty(app.Drawings);
        if (layer != "save card")
            Assert.True(app.Map!.Find(Pages.SaveCard, reachableOnly: false) == null, $"{key} opened a save card under the {layer}");

        // With the layer gone the canvas shows both strokes still, and no save card waits behind it.
        switch (layer)
        {
            case "save card": app.Click(Pages.SaveCardNo); app.WaitGone(Pages.SaveCardNo); break;
            case "gate": app.Click(Pages.GateClose); app.WaitGone(Pages.GateKey1); break;
            case "full-screen ad": Pages.CloseFullScreenAd(app); break;
        }
        app.WaitSteady(Pages.DrawingArea);
        app.WaitIdle();
        int changed = Pages.Differs(drawn, app.Pixels(canvas));
        Assert.True(changed == 0, $"{key} under the {layer} changed {changed} pixels of the canvas");
        Assert.True(app.Map!.Find(Pages.SaveCard, reachableOnly: false) == null, $"a save card waited behind the {layer}");
        Assert.Empty(app.Drawings);
    }
}

public sealed class KeysUnderTheSaveCardTests(ITestOutputHelper o) : KeysUnderLayerTests(o, "save card");
public sealed class KeysUnderTheGateTests(ITestOutputHelper o) : KeysUnderLayerTests(o, "gate");
public sealed class KeysUnderAFullScreenAdTests(ITestOutputHelper o) : KeysUnderLayerTests(o, "full-screen ad");
