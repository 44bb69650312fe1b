using Xunit.Abstractions;

namespace DrawAlong.EndToEnd.Tests;

/// <summary>
/// Every door out of the app asks the gate first: before a valid year nothing opens and nothing is stored;
/// after one, typed a key at a time or on the number pad, the door opens what it should.
/// </summary>
public abstract class DoorsTests(ITestOutputHelper output, string entry)
{
    /// <summary>A door: how to reach its control, the control, and what shows that it went through.</summary>
    sealed record Door(string Name, Action<TheApp> Reach, string Control, Func<TheApp, bool> WentThrough);

    static bool Opened(TheApp app, string start) => app.Opened.Any(a => a.StartsWith(start));

    static void Settings(TheApp app) { Pages.Home(app); app.Click(Pages.Settings); }
    static void RatingCard(TheApp app) { Settings(app); app.Click("Rate"); app.WaitControl("Stars/Star5"); }

    static readonly Door[] Doors =
    [
        new("privacy link", Settings, "Privacy", a => Opened(a, "http")),
        new("contact mail", Settings, "Contact", a => Opened(a, "mailto:")),
        new("rating card star", RatingCard, "Stars/Star5", a => a.HasPref("RateUs") || a.Logged("Review Complete")),
        new("rating card store button", RatingCard, "Store Page", a => a.Opened.Any(o => o.Contains("org.drawalong.app"))),
        new("share card show in folder", a => { Pages.Home(a); a.Click(Pages.GalleryTab); a.Click("My Creation/Share"); },
            "Show In Folder", a => Opened(a, "file:///")),
        new("promotion tile", Pages.Home, "Images Content/3", a => a.Opened.Any(o => o.Contains("details?id="))),
        new("house ad", Pages.Home, Pages.BannerOpen, a => a.Opened.Any(o => o.Contains("details?id="))),
    ];

    public static TheoryData<string> Names() => new(Doors.Select(d => d.Name));

    [Theory]
    [MemberData(nameof(Names))]
    public void DoorOpensOnlyAfterAValidYear(string name)
    {
        var door = Doors.Single(d => d.Name == name);
        using var app = new TheApp(new AppOptions { Drawings = ["010101010101.png"] }, output);
        door.Reach(app);
        app.Click(door.Control);

        app.WaitControl(Pages.GateKey1, TimeSpan.FromSeconds(5));
        app.WaitIdle();
        Assert.False(door.WentThrough(app), $"{door.Name} went through before the gate was passed");
        Assert.Empty(app.Opened);

        if (entry == "typed") app.Type("1990", delayMs: 15);
        else app.Keys("KP_1", "KP_9", "KP_9", "KP_0");
        app.WaitUntil(() => door.WentThrough(app), $"{door.Name} to open after the year");
        app.WaitGone(Pages.GateKey1);
    }
}

/// <summary>The year typed at 15 ms a key, as a quick grown-up types it.</summary>
public sealed class DoorsTypedTests(ITestOutputHelper output) : DoorsTests(output, "typed");

/// <summary>The year on the number pad.</summary>
public sealed class DoorsNumberPadTests(ITestOutputHelper output) : DoorsTests(output, "number pad");
