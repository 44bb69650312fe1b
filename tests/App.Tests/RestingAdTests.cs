using DrawAlong.App.Scenes;
using DrawAlong.Engine;

namespace DrawAlong.App.Tests;

public class RestingAdTests
{
    /// <summary>The splash under a still app-open ad: its balloons, bar and pictures neither move nor ask for frames.</summary>
    [Fact]
    public void TheSplashUnderAStillAppOpenAdRests()
    {
        using var run = new AdsRun(r =>
        {
            r.Host.Platform.Ads = new AdsService(r.Host.Platform.Assets, new DesktopAdServer(new AdServerSettings { Latency = 0.3f }));
            DrawAlongApp.HookPlatform(r.Host.Platform);
        });
        var game = run.Host.Game;
        Assert.True(run.Host.RunUntil(() => AdCreative.IsUp, 600));
        var balloons = new List<Bob>();
        foreach (var r in game.Scenes.ActiveScene.RootObjects) r.GetComponentsInChildren(balloons);
        Assert.NotEmpty(balloons);
        // the card's pop-in is over
        run.Host.Run(1f);
        var at = balloons.Select(b => b.layoutRect.anchoredPosition).ToArray();
        for (int i = 0; i < 30; i++)
        {
            run.Host.Frame();
            // only the splash's own wait for the ad polls, at a modest rate
            Assert.True(game.NextFrameIn >= RoutineRunner.PollInterval, $"next frame in {game.NextFrameIn}");
        }
        Assert.Equal(at, balloons.Select(b => b.layoutRect.anchoredPosition));
        Assert.True(game.Ui.IsHidden(balloons[0].sceneObject));
    }
}
