/*
 * Checks the overlay's loading by scene name: when the panel goes up and down, when the cadence
 * runs, what survives a second start scene and how an unknown name ends. Host registers two tiny
 * scenes and returns after the first has created DisablePanel, so tests can read its static
 * Instance straight away.
 */
using DrawAlong.App.Startup;
using DrawAlong.Engine;

namespace DrawAlong.App.Tests;

public class OverlayTests
{
    static HeadlessHost Host(out List<string> built)
    {
        var host = new HeadlessHost();
        // The scene lambdas add to this local because a lambda cannot capture an out parameter.
        var log = new List<string>();
        built = log;
        // "Start" carries the overlay, like the first scene of the app
        host.Game.Scenes.Register(new SceneDefinition(0, "Start", s => { DisablePanel.Create(); log.Add("Start"); }));
        host.Game.Scenes.Register(new SceneDefinition(1, "Home Page", s => { new SceneObject("home"); log.Add("Home Page"); }));
        var op = host.Game.Scenes.LoadSceneAsync(0)!;
        host.RunUntil(() => op.isDone);
        host.Frame();
        return host;
    }

    [Fact]
    public void SwitchShowsThePanelAtOnceLoadsAfterNineTenthsAndKeepsThePanelUp()
    {
        using var host = Host(out var built);
        var overlay = DisablePanel.Instance!;
        Assert.False(overlay.LoadingPanel!.activeOwn);
        int cadence = 0;
        // The check inside the callback pins the order: the cadence runs before the new page is
        // built.
        overlay.panelCadence = () => { cadence++; Assert.DoesNotContain("Home Page", built); };
        overlay.LoadScene("Home Page", true);
        Assert.True(overlay.LoadingPanel.activeOwn);
        // Just short of the 0.9 s wait, so neither the cadence nor the new scene may have happened
        // yet.
        host.Run(0.85f);
        Assert.Equal(0, cadence);
        Assert.NotEqual("Home Page", host.Game.Scenes.ActiveScene.name);
        host.RunUntil(() => host.Game.Scenes.ActiveScene.name == "Home Page", 30);
        Assert.Equal(1, cadence);
        host.Frames(10);
        Assert.True(overlay.LoadingPanel.activeOwn);
        overlay.StopLoading();
        Assert.False(overlay.LoadingPanel.activeOwn);

        // Passing false must leave the count at the 1 reached above.
        overlay.LoadScene("Start", false);
        host.RunUntil(() => host.Game.Scenes.ActiveScene.name == "Start", 120);
        host.Frames(2);
        Assert.Equal(1, cadence);
    }

    [Fact]
    public void ASecondOverlayRemovesItselfAndTheFirstKeepsItsState()
    {
        using var host = Host(out _);
        var first = DisablePanel.Instance!;
        first.ImageName = "Cat6";
        first.LoadScene("Start", false);
        // "Start" is active from the beginning, so its name alone would end the wait at once. The
        // time bound lets the reload happen, and with it a second DisablePanel.Create.
        host.RunUntil(() => host.Game.Scenes.ActiveScene.name == "Start" && Time.time > 1.2f, 200);
        host.Frames(2);
        Assert.Same(first, DisablePanel.Instance);
        Assert.Equal("Cat6", DisablePanel.Instance!.ImageName);
        Assert.Single(host.Game.Scenes.Persistent.RootObjects, o => o.IsAlive && o.GetComponent<DisablePanel>() != null);
    }

    [Fact]
    public void AnUnknownSceneUncoversThePageInsteadOfHangingOnTheLoadingPanel()
    {
        using var host = Host(out _);
        var overlay = DisablePanel.Instance!;
        overlay.LoadScene("Nowhere", false);
        // Longer than the 0.9 s wait, so the lookup of the name has been tried and has failed.
        host.Run(1f);
        Assert.False(overlay.LoadingPanel!.activeOwn);
        Assert.Contains(host.LogLines, l => l.Contains("\"Nowhere\" not found"));
    }
}
