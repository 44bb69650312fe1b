using DrawAlong.App.Painting;
using DrawAlong.App.Parental;
using DrawAlong.App.Startup;
using DrawAlong.Engine;

namespace DrawAlong.App.Tests;

/// <summary>Whatever stands above the drawing page takes every key and pointer press; nothing beneath acts.</summary>
public class InputRouteTests
{
    static SceneObject Dialog(AppHost app, string name) =>
        app.Host.Game.Scenes.ActiveScene.RootObjects.First(o => o.name == "Dialogs").Find(name)!;

    /// <summary>Opens a layer over the page; returns whether it is still up.</summary>
    static readonly Dictionary<string, Func<AppHost, DesktopAdServer, Func<bool>>> Layers = new()
    {
        ["nothing"] = (_, _) => () => false,
        ["save card"] = (app, _) => { app.Drawing.ShowSavePanel(true); return () => app.Drawing.SavePanel!.sceneObject.activeOwn; },
        ["go-home card"] = (app, _) => { var d = Dialog(app, "Back Dialog"); d.SetActive(true); return () => d.activeOwn; },
        ["colour panel"] = (app, _) => { app.Drawing.ShowColorPanel(true); return () => app.Drawing.ColorsPanel!.sceneObject.activeOwn; },
        ["gate"] = (_, _) => { ParentalGate.Guard(() => { }); return () => ParentalGate.IsOpen; },
        ["interstitial"] = (app, server) => FullScreen(app, server, AdFormat.Interstitial),
        ["app-open ad"] = (app, server) => FullScreen(app, server, AdFormat.AppOpen),
        ["share card"] = (app, _) =>
        {
            var sheet = new DesktopShareSheet(Path.Combine(app.Host.TempRoot, "pictures"));
            sheet.Share(new ShareRequest(Path.Combine(app.Host.TempRoot, "x.png"), "x"), (_, _) => { });
            return () => sheet.IsOpen;
        },
        ["rating card"] = (_, _) =>
        {
            var review = new DesktopReviewService();
            review.LaunchReviewFlow(new ReviewInfo());
            return () => review.IsOpen;
        },
        ["house-ad panel"] = (_, _) =>
        {
            var dp = DisablePanel.Instance!;
            dp.AdPanel = dp.AdPanels[0];
            dp.AdPanel.SetActive(true);
            return () => dp.AdPanel.activeOwn;
        },
    };

    static Func<bool> FullScreen(AppHost app, DesktopAdServer server, AdFormat format)
    {
        if (format == AdFormat.AppOpen)
            AppOpenAd.LoadAd(TestAdUnits.AppOpen, ScreenOrientation.Landscape, new AdRequest(), (ad, _) => ad!.Show());
        else
        {
            var ad = new InterstitialAd(TestAdUnits.Interstitial);
            ad.OnAdLoaded += (_, _) => ad.Show();
            ad.LoadAd(new AdRequest());
        }
        app.Host.Run(0.3f);
        return () => server.FullScreen != null;
    }

    static readonly string[] Presses = { "Ctrl+Z", "Ctrl+Y", "Ctrl+S", "Ctrl+P", "Esc", "F", "T", "]", "tap undo", "tap banner" };

    public static TheoryData<string, string> LayersAndPresses()
    {
        var data = new TheoryData<string, string>();
        foreach (var layer in Layers.Keys)
            foreach (var press in Presses)
                data.Add(layer, press);
        return data;
    }

    /// <summary>Who gets a press: the page beneath (its canvas, its keys, or the banner over it), or the top layer.</summary>
    static bool ReachesBeneath(string layer, string press) =>
        layer == "nothing" || (layer == "colour panel" && press.StartsWith("tap"));

    [Theory]
    [MemberData(nameof(LayersAndPresses))]
    public void APressGoesToTheTopLayerAndNothingBeneathActs(string layer, string press)
    {
        using var app = AppHost.DrawingPage();
        // As the splash leaves them: the gate and the house-ad panels on the overlay, and a banner with an open control.
        DisablePanel.Instance!.parental = ParentalGate.Create();
        HouseAds.Build(DisablePanel.Instance);
        var server = new DesktopAdServer(new AdServerSettings { Latency = 0.1f });
        server.LinkGuard = _ => { };
        app.Host.Platform.Ads = new AdsService(app.Host.Platform.Assets, server);
        MobileAds.SetRequestConfiguration(new RequestConfiguration { TagForChildDirectedTreatment = TagForChildDirectedTreatment.True });
        new BannerView(TestAdUnits.Banner, AdSize.GetCurrentOrientationAnchoredAdaptiveBannerAdSizeWithWidth(AdSize.FullWidth), AdPosition.Bottom)
            .LoadAd(new AdRequest());
        foreach (var y in new[] { -100f, 0, 100 }) app.StrokeAt(0, y);
        app.Host.Key(Key.Z, ctrl: true); // both undo and redo have something to do
        app.Host.Run(0.3f);
        var open = app.Find<BannerStrip>()!.openButton!;
        int bannerTaps = 0;
        open.onClick.AddListener(() => bannerTaps++);
        var undo = app.Find<DrawingShortcuts>()!.undo!;
        var record = app.Find<DrawingRecord>()!;
        int at = record.CurrentRecord;
        var back = Dialog(app, "Back Dialog");
        bool saveWasUp = layer == "save card";
        float size = app.Drawing.BrushSize;

        var up = Layers[layer](app, server);
        app.Host.Run(0.4f);
        Assert.True(layer == "nothing" || up(), layer + " did not open");

        switch (press)
        {
            case "tap undo": app.Host.Tap(undo.layoutRect); break;
            case "tap banner": app.Host.Tap(open.layoutRect); break;
            default:
                app.Host.Type(press switch
                {
                    "Ctrl+Z" => new KeyPress(Key.Z, ctrl: true),
                    "Ctrl+Y" => new KeyPress(Key.Y, ctrl: true),
                    "Ctrl+S" => new KeyPress(Key.S, ctrl: true),
                    "Ctrl+P" => new KeyPress(Key.P, ctrl: true),
                    "F" => new KeyPress(Key.F),
                    "T" => new KeyPress(Key.T),
                    "]" => new KeyPress(Key.RightBracket),
                    _ => new KeyPress(Key.Escape),
                });
                break;
        }
        app.Host.Run(0.3f);

        bool beneath = ReachesBeneath(layer, press);
        Assert.Equal(beneath && press is "Ctrl+Z" or "Ctrl+Y" or "tap undo", record.CurrentRecord != at);
        Assert.Equal(beneath && press == "tap banner", bannerTaps == 1);
        Assert.Equal("Game Play", app.Host.Game.Scenes.ActiveScene.name);
        // Esc on the bare page asks before going home; nothing else opens the question.
        if (layer != "go-home card") Assert.Equal(beneath && press == "Esc", back.activeOwn);
        if (!saveWasUp) Assert.Equal(beneath && press == "Ctrl+S", app.Drawing.SavePanel!.sceneObject.activeOwn);
        if (layer != "gate") Assert.Equal(beneath && press == "Ctrl+P", ParentalGate.IsOpen);
        Assert.Equal(beneath && press == "F", app.Drawing.Tool == Tool.Fill);
        Assert.Equal(beneath && press == "T", app.Find<Guide.TraceLayer>()!.On);
        Assert.Equal(beneath && press == "]", app.Drawing.BrushSize != size);
        // Esc keeps its meaning for the top layer: it closes it; any other key leaves it up (a tap is the
        // layer's own: on a card's shade it may close the card).
        if (layer != "nothing" && !press.StartsWith("tap")) Assert.Equal(press != "Esc", up());
    }

    [Fact]
    public void KeysTypedInOneFrameFollowTheStackAsEachPressLeavesIt()
    {
        using var app = AppHost.DrawingPage();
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
