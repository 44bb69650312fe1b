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
        byte[]? saved = null;
        switch (page)
        {
            case "home":
                Pages.Home(app);
                app.WaitIdle();
                break;
            case "drawing after a save":
                var canvas = Pages.OpenPicture(app);
                Pages.Draw(app, canvas);
                app.Click(Pages.SaveTool);
                app.Click(Pages.SaveCard);
                app.WaitUntil(() => app.Drawings.Length == 1, "the saved drawing");
                app.WaitGone(Pages.SaveCard);
                saved = File.ReadAllBytes(app.Drawings[0]);
                // More work after the save: the quit keeps it as a drawing of its own, the saved one untouched.
                Pages.Draw(app, canvas, row: 2);
                app.WaitIdle();
                break;
            case "app-open ad":
                // This ad keeps painting, so the loop never sleeps under it: the close comes once it is fully shown.
                app.WaitSteady(Pages.AppOpenAdGoOn, TimeSpan.FromSeconds(30));
                break;
        }
        int lines = app.Log.Length;
        app.RequestClose();
        app.WaitExit(TimeSpan.FromSeconds(5));

        Assert.True(app.HasPref("WelcomeParent"), "the prefs lost what was stored before the close");
        if (saved == null)
        {
            Assert.Empty(app.Drawings);
            return;
        }
        var drawings = app.Drawings;
        Assert.Equal(2, drawings.Length);
        Assert.True(app.Logged("^File Saved : ", lines), "the quit did not save the unsaved strokes");
        Assert.Contains(drawings, d => File.ReadAllBytes(d).AsSpan().SequenceEqual(saved));
        Assert.Contains(drawings, d => !File.ReadAllBytes(d).AsSpan().SequenceEqual(saved));
    }

    /// <summary>
    /// A close request as soon as the window shows, while the GL driver's start-up compiles hold the
    /// window's context on a thread of their own: the app hands the context back and ends cleanly.
    /// </summary>
    [Fact]
    public void CloseRequestAsTheWindowOpensEndsTheApp()
    {
        using var app = new TheApp(new AppOptions { Args = ["--no-ads"] }, output);
        app.RequestClose();
        app.WaitExit(TimeSpan.FromSeconds(10));
        Assert.Equal(0, app.ExitCode);
        Assert.False(app.Logged("(?i)exception|error"), "the early close logged a fault:\n" + string.Join('\n', app.Log));
        Assert.True(app.HasPref("WelcomeParent"));
        Assert.Empty(app.Drawings);
    }
}
