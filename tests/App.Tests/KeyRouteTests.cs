/*
 * Checks which layer a key press reaches while something stands over the drawing page. A table
 * maps a layer's name to an opener, which raises the layer and hands back a probe telling whether
 * it is still up. The theory crosses those names with four keys, types the key, then reads the
 * undo record, the scene, the cards and the probe. The second test types two keys in one frame,
 * where the first changes who gets the second.
 */
using DrawAlong.App.Painting;
using DrawAlong.App.Parental;
using DrawAlong.App.Startup;
using DrawAlong.Engine;

namespace DrawAlong.App.Tests;

/// <summary>Whatever stands above the drawing page takes every key; nothing beneath acts.</summary>
public class KeyRouteTests
{
    static SceneObject Dialog(AppHost app, string name) =>
        app.Host.Game.Scenes.ActiveScene.RootObjects.First(o => o.name == "Dialogs").Find(name)!;

    /// <summary>Opens a layer over the page; returns whether it is still up.</summary>
    static readonly Dictionary<string, Func<AppHost, Func<bool>>> Layers = new()
    {
        ["save card"] = app => { app.Drawing.ShowSavePanel(true); return () => app.Drawing.SavePanel!.sceneObject.activeOwn; },
        ["go-home card"] = app => { var d = Dialog(app, "Back Dialog"); d.SetActive(true); return () => d.activeOwn; },
        ["colour panel"] = app => { app.Drawing.ShowColorPanel(true); return () => app.Drawing.ColorsPanel!.sceneObject.activeOwn; },
        ["gate"] = app => { ParentalGate.Guard(() => { }); return () => ParentalGate.IsOpen; },
        ["interstitial"] = app => FullScreen(app, AdFormat.Interstitial),
        ["app-open ad"] = app => FullScreen(app, AdFormat.AppOpen),
        ["share card"] = app =>
        {
            var sheet = new DesktopShareSheet(Path.Combine(app.Host.TempRoot, "pictures"));
            sheet.Share(new ShareRequest(Path.Combine(app.Host.TempRoot, "x.png"), "x"), (_, _) => { });
            return () => sheet.IsOpen;
        },
        ["rating card"] = app =>
        {
            var review = new DesktopReviewService();
            review.LaunchReviewFlow(new ReviewInfo());
            return () => review.IsOpen;
        },
        ["house-ad panel"] = app =>
        {
            // Needs HouseAds.Build to have run, since it takes the first entry of AdPanels; the
            // test does that before it calls an opener.
            var dp = DisablePanel.Instance!;
            dp.AdPanel = dp.AdPanels[0];
            dp.AdPanel.SetActive(true);
            return () => dp.AdPanel.activeOwn;
        },
    };

    /// <summary>
    /// Both formats share one path: the ad shows itself from its load callback, and the probe
    /// watches the server made here.
    /// </summary>
    static Func<bool> FullScreen(AppHost app, AdFormat format)
    {
        var server = new DesktopAdServer(new AdServerSettings { Latency = 0.1f });
        // The new server must be in place before the load below, or the request would go elsewhere
        // and the probe would see nothing.
        app.Host.Platform.Ads = new AdsService(app.Host.Platform.Assets, server);
        MobileAds.SetRequestConfiguration(new RequestConfiguration { TagForChildDirectedTreatment = TagForChildDirectedTreatment.True });
        if (format == AdFormat.AppOpen)
            AppOpenAd.LoadAd(TestAdUnits.AppOpen, ScreenOrientation.Landscape, new AdRequest(), (ad, _) => ad!.Show());
        else
        {
            var ad = new InterstitialAd(TestAdUnits.Interstitial);
            // Hooked up before LoadAd, so the loaded event cannot be missed.
            ad.OnAdLoaded += (_, _) => ad.Show();
            ad.LoadAd(new AdRequest());
        }
        // 0.3 s outlasts the 0.1 s latency, so the ad is loaded and showing when the probe is
        // first read.
        app.Host.Run(0.3f);
        return () => server.FullScreen != null;
    }

    public static TheoryData<string, string> LayersAndKeys()
    {
        // Nine layers times four keys give 36 cases; a layer added to the table joins in by
        // itself.
        var data = new TheoryData<string, string>();
        foreach (var layer in Layers.Keys)
            foreach (var key in new[] { "Ctrl+Z", "Ctrl+Y", "Ctrl+S", "Esc" })
                data.Add(layer, key);
        return data;
    }

    [Theory]
    [MemberData(nameof(LayersAndKeys))]
    public void AKeyGoesToTheTopLayerAndNothingBeneathActs(string layer, string key)
    {
        using var app = AppHost.DrawingPage();
        // As the splash leaves them: the gate and the house-ad panels on the overlay.
        DisablePanel.Instance!.parental = ParentalGate.Create();
        HouseAds.Build(DisablePanel.Instance);
        foreach (var y in new[] { -100f, 0, 100 }) app.StrokeAt(0, y);
        app.Host.Key(Key.Z, ctrl: true); // both undo and redo have something to do
        var record = app.Find<DrawingRecord>()!;
        int at = record.CurrentRecord;
        var back = Dialog(app, "Back Dialog");
        // The save card is up on purpose in this one case, so the check that it stayed shut is
        // left out there.
        bool saveWasUp = layer == "save card";

        var up = Layers[layer](app);
        app.Host.Run(0.4f);
        Assert.True(up(), layer + " did not open");

        var press = key switch
        {
            "Ctrl+Z" => new KeyPress(Key.Z, ctrl: true),
            "Ctrl+Y" => new KeyPress(Key.Y, ctrl: true),
            "Ctrl+S" => new KeyPress(Key.S, ctrl: true),
            _ => new KeyPress(Key.Escape),
        };
        app.Host.Type(press);
        app.Host.Run(0.3f);

        // Ctrl+Z or Ctrl+Y leaking to the page would have moved the record.
        Assert.Equal(at, record.CurrentRecord);
        Assert.Equal("Game Play", app.Host.Game.Scenes.ActiveScene.name);
        // Esc on the bare page opens the go-home card, so a leaked Esc shows up here. When that
        // card is itself the layer, the probe below judges it instead.
        if (layer != "go-home card") Assert.False(back.activeOwn);
        if (!saveWasUp) Assert.False(app.Drawing.SavePanel!.sceneObject.activeOwn);
        // Esc keeps its meaning for the top layer: it closes it; any other key leaves it up.
        Assert.Equal(key != "Esc", up());
    }

    [Fact]
    public void KeysTypedInOneFrameFollowTheStackAsEachPressLeavesIt()
    {
        using var app = AppHost.DrawingPage();
        // Two strokes leave something to undo, so a record that stays put means the card took the
        // key, not that there was nothing to take back.
        foreach (var y in new[] { -100f, 0 }) app.StrokeAt(0, y);
        var record = app.Find<DrawingRecord>()!;
        int at = record.CurrentRecord;
        // Ctrl+S opens the save card, so the Ctrl+Z right after it in the same frame is the card's, not the page's.
        app.Host.Type(new KeyPress(Key.S, ctrl: true), new KeyPress(Key.Z, ctrl: true));
        Assert.True(app.Drawing.SavePanel!.sceneObject.activeOwn);
        Assert.Equal(at, record.CurrentRecord);
        // Esc closes the card; the Ctrl+Z after it reaches the page.
        app.Host.Type(new KeyPress(Key.Escape), new KeyPress(Key.Z, ctrl: true));
        Assert.False(app.Drawing.SavePanel.sceneObject.activeOwn);
        Assert.NotEqual(at, record.CurrentRecord);
    }
}
