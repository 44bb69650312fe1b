using Xunit.Abstractions;

namespace DrawAlong.EndToEnd.Tests;

/// <summary>
/// Every door out of the app asks the gate first: before a valid year nothing opens and nothing is stored;
/// after one, typed a key at a time or on the number pad, the door opens what it should.
/// </summary>
public abstract class DoorTests(ITestOutputHelper output, string door)
{
    /// <summary>A door: how to reach its control, the control, and what shows that it went through.</summary>
    sealed record Door(string Name, Action<TheApp> Reach, string Control, Func<TheApp, bool> WentThrough,
        Dictionary<string, object>? Prefs = null);

    static bool Opened(TheApp app, Func<string, bool> what) => app.Opened.Any(what);
    static bool StorePage(string address, string app) => address.StartsWith("https://") && address.EndsWith("details?id=" + app);
    static bool OtherAppsPage(string address) => address.StartsWith("https://") && address.Contains("details?id=") && !address.EndsWith("=org.drawalong.app");

    static void Settings(TheApp app) { Pages.Home(app); app.Click(Pages.Settings); }
    // Every fourth start brings the rating card up by itself, over whatever page is there.
    static readonly Dictionary<string, object> RatingDue = new() { ["WelcomeParent"] = 1, ["RateUsDay"] = 4 };
    static void RatingCard(TheApp app) => app.WaitSteady(Pages.RatingStar, TimeSpan.FromSeconds(30));
    static void ShareCard(TheApp app) { Pages.Home(app); app.Click(Pages.GalleryTab); app.Click(Pages.GalleryShare); }

    static readonly Door[] Doors =
    [
        new("privacy link", Settings, Pages.SettingsPrivacy, a => Opened(a, o => o.StartsWith("https://"))),
        new("contact mail", Settings, Pages.SettingsContact, a => Opened(a, o => o.StartsWith("mailto:"))),
        new("rating card star", RatingCard, Pages.RatingStar, a => a.HasPref("RateUs") && a.Logged("^Review Complete"), RatingDue),
        new("rating card store button", RatingCard, Pages.RatingStorePage, a => Opened(a, o => StorePage(o, "org.drawalong.app")), RatingDue),
        new("share card show in folder", ShareCard, Pages.ShareShowInFolder, a => Opened(a, o => o.StartsWith("file:///"))),
        new("promotion tile", Pages.Home, Pages.PromotionTile, a => Opened(a, OtherAppsPage)),
        new("house ad", Pages.Home, Pages.BannerOpen, a => Opened(a, OtherAppsPage)),
    ];

    public static TheoryData<string> Entries => new() { "typed", "number pad" };

    [Theory]
    [MemberData(nameof(Entries))]
    public void DoorOpensOnlyAfterAValidYear(string entry)
    {
        var d = Doors.Single(x => x.Name == door);
        var options = new AppOptions { Drawings = ["010101010101.png"] };
        if (d.Prefs != null) options.Prefs = d.Prefs;
        using var app = new TheApp(options, output);
        d.Reach(app);
        app.Click(d.Control);

        app.WaitSteady(Pages.GateKey1, TimeSpan.FromSeconds(10));
        app.WaitIdle();
        Assert.False(d.WentThrough(app), $"{d.Name} went through before the gate was passed");
        Assert.Empty(app.Opened);
        Assert.False(app.HasPref("RateUs"), "the rating prompts were ended before the gate was passed");
        // The door's own control waits under the gate, as it was.
        Assert.NotNull(app.Map!.Find(d.Control, reachableOnly: false));

        // A year with a repeated digit and a falling pair: each press counts, in the order typed.
        if (entry == "typed") app.Type("1990", delayMs: 15);
        else app.Keys("KP_1", "KP_9", "KP_9", "KP_0");
        app.WaitUntil(() => d.WentThrough(app), $"{d.Name} to go through after the year");
        app.WaitGone(Pages.GateKey1);
    }
}

public sealed class PrivacyLinkDoorTests(ITestOutputHelper o) : DoorTests(o, "privacy link");
public sealed class ContactMailDoorTests(ITestOutputHelper o) : DoorTests(o, "contact mail");
public sealed class RatingStarDoorTests(ITestOutputHelper o) : DoorTests(o, "rating card star");
public sealed class RatingStoreButtonDoorTests(ITestOutputHelper o) : DoorTests(o, "rating card store button");
public sealed class ShowInFolderDoorTests(ITestOutputHelper o) : DoorTests(o, "share card show in folder");
public sealed class PromotionTileDoorTests(ITestOutputHelper o) : DoorTests(o, "promotion tile");
public sealed class HouseAdDoorTests(ITestOutputHelper o) : DoorTests(o, "house ad");

/// <summary>
/// The year reaches the gate from keyboards whose digits need Shift (French) or that have dead keys
/// (German), typed and on the number pad: the window keeps no compose table, and presses come by key.
/// </summary>
public sealed class GateKeyboardTests(ITestOutputHelper output)
{
    public static TheoryData<string, string> Layouts => new()
    {
        { "fr", "typed" }, { "de", "typed" }, { "fr", "number pad" },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void TheYearGetsThroughOnOtherKeyboards(string layout, string entry)
    {
        using var app = new TheApp(new AppOptions { Keyboard = [layout] }, output);
        Pages.Home(app);
        app.Click(Pages.BannerOpen);
        app.WaitSteady(Pages.GateKey1, TimeSpan.FromSeconds(10));
        if (entry == "typed") app.Type("1990", delayMs: 15);
        else app.Keys("KP_1", "KP_9", "KP_9", "KP_0");
        app.WaitGone(Pages.GateKey1);
    }
}
