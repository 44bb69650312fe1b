using Xunit.Abstractions;

namespace DrawAlong.EndToEnd.Tests;

/// <summary>The window manager's close button, sent once the app has gone to rest, ends it and keeps the drawing.</summary>
public sealed class CloseAtRestTests(ITestOutputHelper output)
{
    public static TheoryData<string> Pages_ => new() { "home", "drawing after a save", "app-open ad" };

    [Theory]
    [MemberData(nameof(Pages_))]
    public void CloseRequestAtRestEndsTheAppAndKeepsTheDrawing(string page)
    {
        var options = new AppOptions();
        if (page == "app-open ad") options.AdsFill = "interstitial=fail,rewarded=fail";
        using var app = new TheApp(options, output);
        int expected = 0;
        switch (page)
        {
            case "home":
                Pages.Home(app);
                break;
            case "drawing after a save":
                var canvas = Pages.OpenPicture(app);
                Pages.Draw(app, canvas);
                app.Click(Pages.SaveTool);
                app.Click(Pages.SaveCard);
                app.WaitUntil(() => app.Drawings.Length == 1, "the saved drawing");
                // More work after the save: quitting must keep it as a second drawing.
                Pages.Draw(app, canvas, row: 2);
                expected = 2;
                break;
            case "app-open ad":
                app.WaitControl(Pages.AppOpenAdGoOn, TimeSpan.FromSeconds(30));
                break;
        }
        app.WaitIdle();
        app.RequestClose();
        app.WaitExit(TimeSpan.FromSeconds(5));
        Assert.Equal(expected, app.Drawings.Length);
    }
}
