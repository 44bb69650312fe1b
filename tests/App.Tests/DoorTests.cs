/*
 * Checks that the links, cards and ads leading out of the app stay shut behind the parental gate
 * until a grown-up's year is typed. Each door is a record of delegates, and one theory takes them
 * all through the same course: refused by a child's year, refused by closing the gate, then let
 * through. DoorRun builds a headless app with the desktop services on its platform and an opener
 * that records addresses, so the tests can compare what was opened. The other tests look at the
 * notice shown after an opening failed or worked.
 */
using System.Numerics;
using DrawAlong.App.Home;
using DrawAlong.App.Parental;
using DrawAlong.App.Promo;
using DrawAlong.App.Startup;
using DrawAlong.App.UiKit;
using DrawAlong.Engine;

namespace DrawAlong.App.Tests;

/// <summary>Every door out of the app, as the app wires it: the desktop's own share card, rating card and ad
/// server, all hooked to the parental gate.</summary>
public class DoorTests
{
    /// <summary>One door: what puts it on screen, the press a child might make, and what a grown-up's press leads to —
    /// the address opened and the preference stored (either may be null). <c>AsItWas</c> holds while a child is stopped.</summary>
    public sealed record Door(string Name, Action<DoorRun> Setup, Action<DoorRun> Press, string? Address, string? Pref = null,
        Action<DoorRun>? AsItWas = null, Action<DoorRun>? After = null)
    {
        public override string ToString() => Name;
    }

    public sealed class DoorRun : IDisposable
    {
        public readonly HomeRun Run;
        public readonly DesktopReviewService Review = new();
        public readonly DesktopShareSheet Sheet;
        public readonly DesktopAdServer Ads = new(new AdServerSettings { Latency = 0.1f });
        public readonly string Drawing;

        public DoorRun()
        {
            // Locals carry these two out of the callback, because a readonly field cannot be
            // assigned inside a lambda. Both depend on the host's temporary folder, which is known
            // only once HomeRun calls back.
            DesktopShareSheet? sheet = null;
            string drawing = "";
            Run = new HomeRun(beforeEntry: h =>
            {
                sheet = new DesktopShareSheet(Path.Combine(h.TempRoot, "Pictures", "DrawAlong"));
                h.Platform.ShareSheet = sheet;
                h.Platform.Review = Review;
                h.Platform.Ads = new AdsService(h.Platform.Assets, Ads);
                MobileAds.SetRequestConfiguration(new RequestConfiguration { TagForChildDirectedTreatment = TagForChildDirectedTreatment.True });
                // Comes after the share sheet, review and ads are set, so that HookPlatform is
                // given a platform already holding the services under test.
                DrawAlongApp.HookPlatform(h.Platform);
                drawing = Path.Combine(h.TempRoot, "drawing.png");
                File.WriteAllBytes(drawing, Png.Encode(ImageData.Filled(20, 10, new Color(1, 0, 0, 1))));
            });
            Sheet = sheet!;
            Drawing = drawing;
        }

        public HeadlessHost Host => Run.Host;
        public Prefs Prefs => Host.Platform.Prefs;
        public RecordingUrlOpener Opener => (RecordingUrlOpener)Host.Platform.Opener;

        public void Dispose() => Run.Dispose();
    }

    /// <summary>
    /// Searches the rows under the first child of the settings content for one whose Control has a
    /// child of this name. An unknown name makes First throw, so a renamed item fails the test at
    /// once.
    /// </summary>
    static SceneObject SettingsItem(DoorRun d, string name) =>
        d.Run.Gm.SettingsContent!.sceneObject.Children[0].Children.Select(i => i.Find("Control")?.Find(name)).First(c => c != null)!;

    static void Settings(DoorRun d)
    {
        d.Run.Gm.ValiderPrivacyPolicy();
        d.Run.Gm.ShowSettings(true);
        d.Host.Run(1.5f);
    }

    /// <summary>
    /// Opens the card through the app's own ShowReview and confirms it is up, so a later check that
    /// nothing changed cannot pass merely because no card was there.
    /// </summary>
    static void ShowCard(DoorRun d)
    {
        d.Run.Gm.ValiderPrivacyPolicy();
        DisablePanel.Instance!.ShowReview();
        d.Host.Run(0.5f);
        Assert.True(d.Review.IsOpen);
    }

    /// <summary>
    /// What a stopped press on a star or the store button must leave: no rating, unlit stars, no
    /// thanks, the store button still there and no completed review in the log.
    /// </summary>
    static void CardAsItWas(DoorRun d)
    {
        var card = d.Review.Card;
        Assert.NotNull(card);
        Assert.Equal(0, card!.Rating);
        Assert.All(card.stars, s => Assert.Equal(ReviewCard.Unlit, s.targetGraphic!.color));
        Assert.False(card.thanks!.activeOwn);
        Assert.True(card.storeButton!.sceneObject.activeOwn);
        Assert.DoesNotContain("Review Complete", d.Host.LogLines);
    }

    static void ShareCard(DoorRun d)
    {
        d.Run.Gm.ValiderPrivacyPolicy();
        // The callback writes the result to the log, and the share door reads it there: no such
        // line while a child is stopped, one naming file-manager after the grown-up's year.
        d.Sheet.Share(new ShareRequest(d.Drawing, "My Creation"), (r, t) => Log.Info($"Share result: {r}, selected app: {t}"));
        d.Host.Run(0.3f);
        Assert.True(d.Sheet.IsOpen);
    }

    static ShareSheetPanel SharePanel(DoorRun d) => d.Run.App.Find<ShareSheetPanel>()!;

    /// <summary>
    /// A door's press receives only the DoorRun, so the setup leaves the banner here for it. Cases
    /// of one xUnit class run one after another, so each finds the banner of its own setup; the
    /// promo field below works the same way.
    /// </summary>
    static BannerView? banner;
    static void ShowBanner(DoorRun d)
    {
        d.Run.Gm.ValiderPrivacyPolicy();
        banner = new BannerView("house/banner", AdSize.GetCurrentOrientationAnchoredAdaptiveBannerAdSizeWithWidth(AdSize.FullWidth), AdPosition.Bottom);
        banner.LoadAd(new AdRequest());
        // The ad server answers after 0.1 seconds, so half a second is enough for the banner to
        // load and appear.
        d.Host.Run(0.5f);
    }

    static void ShowInterstitial(DoorRun d)
    {
        d.Run.Gm.ValiderPrivacyPolicy();
        var ad = new InterstitialAd("house/interstitial");
        ad.LoadAd(new AdRequest());
        // The ad has to be loaded before Show, so the first wait covers the server's delay and the
        // second lets the ad come up.
        d.Host.Run(0.5f);
        ad.Show();
        d.Host.Run(0.5f);
        Assert.NotNull(d.Ads.FullScreen);
    }

    static SetGame? promo;
    static void ShowPromoTile(DoorRun d)
    {
        d.Run.Gm.ValiderPrivacyPolicy();
        var holder = Canvas.Create("Promo Holder", Layer.Cards).sceneObject;
        var tile = PromoTile.Template().Instantiate(holder);
        tile.rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, tile.rect.sizeOffset);
        promo = tile.GetComponent<SetGame>()!;
        // A finished download is handed straight to the tile, so this door needs no server. Its
        // identifier is the id expected in the store address.
        promo.OnCompleteDownload(new GameInfo { identifier = "org.drawalong.piano", result = GameInfo.Result.Complete });
        d.Host.Frames(2);
    }

    static void ShowHouseAd(DoorRun d)
    {
        d.Run.Gm.ValiderPrivacyPolicy();
        var overlay = DisablePanel.Instance!;
        // Picks one house ad by name, so that the address and the preference key expected by the
        // door are fixed.
        overlay.AdPanel = overlay.AdPanels.First(p => p.name == "PuzzleAlong");
        overlay.AdPanel.SetActive(true);
        d.Host.Run(0.5f);
    }

    static void Welcomed(DoorRun d) => d.Run.Gm.ValiderPrivacyPolicy();

    const string Privacy = "https://drawalong.org/privacy-policy/";
    const string OwnStorePage = "market://details?id=org.drawalong.app";

    /// <summary>
    /// The address is compared as a whole, except for two markers: "ad" and "folder" are replaced
    /// in the test, since the ad's app and the temporary folder are known only at run time. A null
    /// address means that nothing is opened. The two welcome doors have an empty setup because
    /// their links sit on the welcome panel, which the other setups dismiss first.
    /// </summary>
    public static TheoryData<Door> Doors => new()
    {
        new Door("welcome privacy button", _ => { }, d => d.Host.Tap(d.Run.Named("Privacy Link").rect), Privacy),
        new Door("welcome text link", _ => { }, d => d.Host.Tap(d.Run.Gm.WelcomeParentPanel!.Find("Card")!.Find("Text")!
            .GetComponent<RichText>()!.LinkBounds(0)[0].center), Privacy),
        new Door("settings privacy", Settings, d => d.Host.Tap(SettingsItem(d, "Privacy").rect), Privacy),
        new Door("settings contact mail", Settings, d => d.Host.Tap(SettingsItem(d, "Contact").rect), "mailto:hello@drawalong.org"),
        new Door("settings footer link", Settings, d => d.Host.Tap(d.Run.Gm.SettingsContent!.sceneObject.Find("Footer")!
            .GetComponent<RichText>()!.LinkBounds(0)[0].center), "https://www.drawalong.org"),
        // A grown-up who asked for the rating card past the gate is not asked again by its stars.
        new Door("settings rate", Settings, d => d.Host.Tap(SettingsItem(d, "Rate").rect), null, "RateUs", After: d =>
        {
            d.Host.Run(0.5f);
            // Stars are indexed from 0, so index 4 is the fifth star and gives a rating of 5.
            d.Host.Tap(d.Review.Card!.stars[4].layoutRect);
            Assert.False(ParentalGate.IsOpen);
            Assert.Equal(5, d.Review.Card!.Rating);
        }),
        new Door("promotion tile", ShowPromoTile, d => d.Host.Tap(promo!.layoutRect), "market://details?id=org.drawalong.piano"),
        new Door("house ad", ShowHouseAd, d => d.Host.Tap(DisablePanel.Instance!.AdPanel!.Find("Card")!.Find("Open")!.rect),
            "market://details?id=org.drawalong.puzzles", "AdPuzzleAlong"),
        new Door("rate panel", d => { Welcomed(d); DisablePanel.Instance!.RateUsPanel!.SetActive(true); d.Host.Run(0.5f); },
            d => d.Host.Tap(DisablePanel.Instance!.RateUsPanel!.Find("Card")!.Find("Yes")!.rect), OwnStorePage, "RateUs"),
        new Door("rating card star", ShowCard, d => d.Host.Tap(d.Review.Card!.stars[3].layoutRect), null, "RateUs", CardAsItWas, d =>
        {
            Assert.Contains("Rating card: 4 stars", d.Host.LogLines);
            Assert.Contains("Review Complete", d.Host.LogLines);
        }),
        new Door("rating card store button", ShowCard, d => d.Host.Tap(d.Review.Card!.storeButton!.layoutRect), OwnStorePage, "RateUs", CardAsItWas),
        new Door("share card show in folder", ShareCard, d => d.Host.Tap(SharePanel(d).folderButton!.layoutRect), "folder", null, d =>
        {
            // While a child is stopped the share is still undecided: the card waits with its
            // buttons, no folder has been made on disk and no result has been reported.
            var panel = SharePanel(d);
            Assert.True(panel.Pending);
            Assert.True(panel.buttons!.activeOwn);
            Assert.False(Directory.Exists(d.Sheet.Folder));
            Assert.DoesNotContain(d.Host.LogLines, l => l.StartsWith("Share result"));
        }, d => Assert.Contains("Share result: Shared, selected app: file-manager", d.Host.LogLines)),
        new Door("banner open control", ShowBanner, d => d.Host.Tap(d.Ads.StripFor(banner!)!.openButton!.layoutRect), "ad"),
        new Door("full-screen ad open control", ShowInterstitial, d => d.Host.Tap(d.Ads.FullScreen!.openButton!.layoutRect), "ad"),
    };

    [Theory]
    [MemberData(nameof(Doors))]
    public void NothingLeavesUntilAGrownUpTypesAValidYearThenTheRightAddressOpens(Door door)
    {
        using var d = new DoorRun();
        door.Setup(d);
        // Read before the first press, while the ad is on screen. The full-screen ad is tried
        // first, and the banner's strip is looked up only when there is none.
        string? adAddress = door.Address == "ad"
            ? (d.Ads.FullScreen?.app ?? d.Ads.StripFor(banner!)?.app)!.StoreAddress : null;
        // Run after each of the refusals and while the gate is up. RateUs is checked for every
        // door, so a door that stores nothing itself cannot set it unnoticed.
        void Stopped()
        {
            Assert.Empty(d.Opener.Opened);
            Assert.False(d.Prefs.HasKey("RateUs"));
            if (door.Pref != null) Assert.False(d.Prefs.HasKey(door.Pref));
            door.AsItWas?.Invoke(d);
        }

        // A child's press brings up the gate and nothing else; a child's year closes it and changes nothing.
        door.Press(d);
        d.Host.Frames(2);
        Assert.True(ParentalGate.IsOpen);
        Stopped();
        d.Run.EnterYear("2016");
        Assert.False(ParentalGate.IsOpen);
        d.Host.Frames(3);
        Stopped();
        // Closing the gate runs nothing either.
        door.Press(d);
        d.Host.Frames(2);
        ParentalGate.Instance!.Close();
        d.Host.Frames(3);
        Stopped();

        // The third press on the same screen shows that two refusals leave the door usable.
        door.Press(d);
        d.Host.Frames(2);
        d.Run.EnterYear("1980");
        d.Host.Run(1.2f);
        var expected = door.Address switch
        {
            null => Array.Empty<string>(),
            "ad" => new[] { adAddress! },
            "folder" => new[] { DesktopUrlOpener.FolderAddress(d.Sheet.Folder)! },
            var a => new[] { a },
        };
        // The whole list is compared, so a refused press that was kept and carried out later would
        // show up as an extra address.
        Assert.Equal(expected, d.Opener.Opened);
        // The expected address came from the ad itself, so this checks separately that it is a
        // store link to one of the drawalong apps.
        if (door.Address == "ad") Assert.StartsWith("market://details?id=org.drawalong.", adAddress);
        if (door.Pref != null) Assert.True(d.Prefs.HasKey(door.Pref));
        door.After?.Invoke(d);
    }

    public static TheoryData<string, string, string> Failures => new()
    {
        // door, icon of its notice, the grown-up's line
        { "privacy", "UI/IconPrivacy", "No browser opened this page. Type: https://drawalong.org/privacy-policy/" },
        { "contact", "UI/IconContact", "No mail program opened. Write to: hello@drawalong.org" },
        { "store", "UI/IconShare", "No browser opened this page. Type: https://apps.drawalong.org/details?id=org.drawalong.app" },
        { "folder", "UI/IconFolder", "No file manager opened. Look in: {folder}" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void AnOpeningNoProgramTookShowsTheCrossAndTheAddressForTheGrownUp(string door, string icon, string line)
    {
        using var d = new DoorRun();
        // With both answers false the opener still records the address but reports that no program
        // took it.
        d.Opener.BrowserAnswers = false;
        d.Opener.FileManagerAnswers = false;
        switch (door)
        {
            // The first two call the app's methods directly and the last two press a button on an
            // open card; each ends at the gate, which the year below passes.
            case "privacy": d.Run.Gm.PrivacyPolicy(); break;
            case "contact": d.Run.Gm.ContactUs(); break;
            case "store":
                ShowCard(d);
                d.Host.Tap(d.Review.Card!.storeButton!.layoutRect);
                break;
            case "folder":
                ShareCard(d);
                d.Host.Tap(SharePanel(d).folderButton!.layoutRect);
                break;
        }
        d.Run.EnterYear("1980");
        d.Host.Run(0.5f);
        // One entry only: a failed opening is not tried again with another address.
        Assert.Single(d.Opener.Opened);
        // The second half of the pair tells the outcome, false for the cross and true for the
        // tick.
        Assert.Equal((icon, false), Notice.Last);
        Assert.Equal(line.Replace("{folder}", d.Sheet.Folder), Notice.LastLine);
        // The line is on screen beside the badge, the pair within the window, and stays long enough to be copied down.
        var shown = d.Run.App.Find<Notice>()!.sceneObject.Find("Notice")!;
        var pill = shown.Find("Line")!;
        Assert.Equal(Notice.LastLine, pill.Find("Text")!.GetComponent<Text>()!.text);
        // The line starts at or beyond the badge's right edge; the next check keeps the badge's
        // left and the line's right edge inside the window.
        Assert.True(pill.rect.WorldRect.x >= shown.rect.WorldRect.xMax);
        Assert.True(shown.rect.WorldRect.x > 0 && pill.rect.WorldRect.xMax < Screen.width);
        // A second past the plain display time the notice must still be there, since one with a
        // line stays longer. After a further ShownWithLine it must be gone.
        d.Host.Run(Notice.Shown + 1);
        Assert.NotNull(shown.Alive());
        d.Host.Run(Notice.ShownWithLine);
        Assert.Null(shown.Alive());
    }

    [Fact]
    public void AnOpeningThatWorkedShowsOnlyTheTick()
    {
        using var d = new DoorRun();
        d.Run.Gm.ContactUs();
        d.Run.EnterYear("1980");
        d.Host.Run(0.5f);
        Assert.Equal(("UI/IconContact", true), Notice.Last);
        // A program took the mail, so there is no address left for the grown-up to type.
        Assert.Null(Notice.LastLine);
    }
}
