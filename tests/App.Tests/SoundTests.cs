/*
 * Drives the sound manager through scene loads, taps and restarts, and judges it by what the
 * headless audio device recorded. SoundRun registers two scenes, loads the one with the switch and
 * exposes the manager, the stored settings and the recorded plays. The manager is found through a
 * static instance and outlives its scene, while the objects that play its effects belong to the
 * scene. It ignores the stored setting until Setup binds it to a toggle, so tests of saving call
 * Setup first.
 */
using System.Numerics;
using DrawAlong.App.Audio;
using DrawAlong.Engine;
using static DrawAlong.App.Audio.SoundManager;

namespace DrawAlong.App.Tests;

/// <summary>A headless run with two small scenes: "Switch Page" carries a sound manager and the
/// sound switch, "Other Page" carries nothing.</summary>
sealed class SoundRun : IDisposable
{
    public readonly HeadlessHost Host;
    /// <summary>
    /// Set by the scene's builder, so it is null until "Switch Page" loads and points to a new
    /// toggle after each reload.
    /// </summary>
    public Toggle? Toggle;

    /// <summary>
    /// Two runs given the same tempRoot share stored settings, which is how a restart is played
    /// out.
    /// </summary>
    public SoundRun(string? tempRoot = null)
    {
        Host = new HeadlessHost(tempRoot: tempRoot);
        Host.Game.Scenes.Register(new SceneDefinition(10, "Switch Page", _ =>
        {
            var canvas = Canvas.Create("Canvas");
            var o = new SceneObject("Sound Switch", canvas.sceneObject, ui: true);
            o.rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(120, 120));
            o.AddComponent<Image>();
            Toggle = o.AddComponent<Toggle>();
            SoundManager.CreateInScene();
        }));
        Host.Game.Scenes.Register(new SceneDefinition(11, "Other Page", _ => { }));
        // The constructor returns only once the scene is up, so Manager and Toggle can be used
        // straight away.
        Load("Switch Page");
    }

    /// <summary>
    /// Read afresh on each call; it is null once the manager has been destroyed.
    /// </summary>
    public SoundManager Manager => SoundManager.instance!;
    public NullAudioDevice Audio => Host.Audio;
    public Prefs Prefs => Host.Platform.Prefs;
    public IEnumerable<string> Heard => Audio.PlayedNames;

    public void Load(string scene)
    {
        var op = Host.Game.Scenes.LoadSceneAsync(scene)!;
        Host.RunUntil(() => op.isDone);
        Host.Frame();
    }

    /// <summary>
    /// Goes through real pointer input, so the toggle's listeners run as they would for a user.
    /// </summary>
    public void TapSwitch() => Host.Tap(Toggle!.layoutRect);

    public void Dispose() => Host.Dispose();
}

public class SoundManagerTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void PraiseFollowsThirdStrokeThenEverySecond(bool withPraise)
    {
        using var run = new SoundRun();
        var m = run.Manager;
        // With no praise clips the count must still come back to 2, as the last assertion checks
        // for both rows.
        if (!withPraise) m.VoiceOnFinishDrawing = Array.Empty<AudioClip?>();
        var praisedAt = new List<int>();
        for (int stroke = 1; stroke <= 7; stroke++)
        {
            // Cleared per stroke, so heard[0] is this stroke's effect and a second entry can only
            // be its praise.
            run.Audio.Clear();
            m.PlaySfx(Sound.OnFinishDrawing);
            var heard = run.Audio.Plays;
            Assert.Equal("OnFinishDrawring", heard[0].Clip);
            if (heard.Count > 1)
            {
                Assert.StartsWith("Praise", heard[1].Clip);
                Assert.True(heard[0].CutOff); // the praise takes over the effects player
                praisedAt.Add(stroke);
            }
            run.Host.Run(1f);
        }
        Assert.Equal(withPraise ? new[] { 3, 5, 7 } : Array.Empty<int>(), praisedAt);
        // The count is 2 after the first stroke and again after a praised one, so praise comes two
        // strokes later: 3, 5, 7.
        Assert.Equal(2, m.RateBetweenSound); // reset after the 7th stroke
    }

    [Fact]
    public void MutedStrokesAreSilentAndNotCounted()
    {
        using var run = new SoundRun();
        var m = run.Manager;
        m.PlaySfx(Sound.OnFinishDrawing);
        // True means muted here: the argument is the switch's state, not whether sound is wanted.
        m.SoundOn(true);
        run.Audio.Clear();
        for (int i = 0; i < 5; i++) m.PlaySfx(Sound.OnFinishDrawing);
        m.PlaySfx(Sound.ClickButton);
        Assert.Empty(run.Heard);
        // Still 2 from the single audible stroke; the five muted ones left it alone.
        Assert.Equal(2, m.RateBetweenSound);

        m.SoundOn(false);
        m.PlaySfx(Sound.OnFinishDrawing);
        m.PlaySfx(Sound.OnFinishDrawing);
        // Unmuting itself plays the click. The two strokes after it are the second and third
        // counted, so the praise comes last.
        Assert.Equal(new[] { "ClickButton", "OnFinishDrawring", "OnFinishDrawring" }, run.Heard.Take(3));
        Assert.StartsWith("Praise", run.Heard.Last());
    }

    [Fact]
    public void SwitchIsSavedAndRestoredAcrossRestart()
    {
        var dir = Path.Combine(Path.GetTempPath(), "drawalong-sound-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            // The first run is disposed before the second opens the same folder, since both use
            // the one static manager instance.
            using (var first = new SoundRun(dir))
            {
                // Fresh install: switch off, "False" written, sounds play.
                first.Manager.Setup(first.Toggle);
                Assert.False(first.Toggle!.isOn);
                Assert.Equal("False", first.Prefs.GetString("SoundStatut"));
                first.Manager.PlaySfx(Sound.ClickButton);
                Assert.Equal(new[] { "ClickButton" }, first.Heard);

                first.Audio.Clear();
                first.TapSwitch();
                Assert.True(first.Manager.Muet);
                Assert.Equal("True", first.Prefs.GetString("SoundStatut"));
                first.Manager.PlaySfx(Sound.Close);
                Assert.Empty(first.Heard);
            }

            // Declared inside the try, so it is disposed before the finally block deletes its
            // folder.
            using var second = new SoundRun(dir);
            Assert.False(second.Manager.Muet); // silent only once the switch is bound
            second.Manager.Setup(second.Toggle);
            Assert.True(second.Toggle!.isOn);
            Assert.True(second.Manager.Muet);
            second.Manager.PlaySfx(Sound.OnFinishDrawing);
            Assert.Empty(second.Heard);

            // Turning the sound back on is heard at once.
            second.TapSwitch();
            Assert.Equal("False", second.Prefs.GetString("SoundStatut"));
            Assert.Equal(new[] { "ClickButton" }, second.Heard);
        }
        finally
        {
            // A folder that cannot be removed because of an IOException does not fail the test.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Only the exact text "True" mutes; the comparison is case-sensitive, so "true" leaves the
    /// sound on.
    /// </summary>
    [Theory]
    [InlineData("True", true)]
    [InlineData("False", false)]
    [InlineData("true", false)]
    [InlineData("", false)]
    public void StoredStatusRestoresWithoutEcho(string stored, bool muted)
    {
        using var run = new SoundRun();
        run.Prefs.SetString("SoundStatut", stored);
        var echoed = new List<bool>();
        // Added before Setup, so a change notification raised while restoring would be caught.
        run.Toggle!.onValueChanged.AddListener(echoed.Add);
        run.Manager.Setup(run.Toggle);
        Assert.Equal(muted, run.Toggle.isOn);
        Assert.Equal(muted, run.Manager.Muet);
        Assert.Empty(echoed);
        Assert.Empty(run.Heard);
        // Restoring does not rewrite the stored text, so even "true" stays as it was.
        Assert.Equal(stored, run.Prefs.GetString("SoundStatut"));
    }

    [Fact]
    public void EffectsCutOffEachOtherWhileOneShotsAndLoopsOverlap()
    {
        using var run = new SoundRun();
        var m = run.Manager;
        m.PlaySfx(Sound.Close);
        // Short enough that Close is still playing when Valide starts and cuts it off.
        run.Host.Run(0.05f);
        m.PlaySfx(Sound.Valide);
        m.CreateAndDestory(m.WinSound);
        m.CreateAndDestory(m.WinSound);
        m.CreatLoopSound(m.OnBrush);
        // Runs just past the win clip's length, by which time both one-shot objects must have
        // removed themselves while the loop plays on.
        run.Host.Run(m.WinSound!.length + 0.1f);

        var plays = run.Audio.Plays;
        Assert.True(plays.Single(p => p.Clip == "Close").CutOff);
        Assert.All(plays.Where(p => p.Clip is "Valide" or "WinSound"), p => Assert.False(p.CutOff));
        var roots = run.Host.Game.Scenes.ActiveScene.RootObjects;
        // "Sound1" is the single player shared by all effects, and it stays; "Sound2" is the name
        // of the one-shot objects.
        Assert.Single(roots, o => o.name == "Sound1");
        Assert.DoesNotContain(roots, o => o.name == "Sound2"); // removed after the clip's length
        Assert.True(m.loopgm!.GetComponent<AudioPlayer>()!.isPlaying);

        m.DestorySound();
        // Destruction is checked a frame after the request; Alive() then gives null for the
        // destroyed object.
        run.Host.Frame();
        Assert.True(plays.Single(p => p.Clip == "OnBrush").CutOff);
        Assert.Null(m.loopgm.Alive());
    }

    [Fact]
    public void SecondManagerRemovesItselfAndFirstKeepsItsState()
    {
        using var run = new SoundRun();
        var first = run.Manager;
        // One stroke and the mute flag mark this manager, so a replacement or a reset would show
        // below.
        first.PlaySfx(Sound.OnFinishDrawing);
        first.Muet = true;

        run.Load("Other Page");
        run.Load("Switch Page"); // carries a second sound manager
        Assert.Same(first, SoundManager.instance);
        Assert.Equal(2, first.RateBetweenSound);
        Assert.True(first.Muet);
        var live = new List<SoundManager>();
        // Searches the persistent scene as well, because the surviving manager is not among the
        // active scene's objects.
        foreach (var r in run.Host.Game.Scenes.ActiveScene.RootObjects.Concat(run.Host.Game.Scenes.Persistent.RootObjects))
            r.GetComponentsInChildren(live);
        Assert.Equal(new[] { first }, live);

        SceneObject.Destroy(first.sceneObject);
        // The instance is cleared at once, with no frame run in between.
        Assert.Null(SoundManager.instance);
    }

    [Fact]
    public void NextEffectAfterSceneChangeMakesANewPlayer()
    {
        using var run = new SoundRun();
        var m = run.Manager;
        m.PlaySfx(Sound.ClickButton);
        var old = m.gm;

        run.Load("Other Page");
        // The manager survived the load but its player went with the old scene, so the next effect
        // has to build one in the active scene.
        Assert.Null(m.gm.Alive());
        m.PlaySfx(Sound.Undo);
        Assert.NotSame(old, m.gm);
        Assert.Equal("Sound1", m.gm!.name);
        Assert.Equal("Other Page", m.gm.Scene!.name);
        Assert.True(m.gm.GetComponent<AudioPlayer>()!.isPlaying);
        Assert.Equal("Undo", run.Heard.Last());
    }

    [Fact]
    public void UnknownIdentifierAndEmptyClipPlayNothing()
    {
        using var run = new SoundRun();
        var m = run.Manager;
        m.Zoom = null;
        // Neither 18 nor -1 selects a clip, and both must be ignored without an exception.
        m.PlaySfx((Sound)18);
        m.PlaySfx((Sound)(-1));
        m.PlaySfx(Sound.Zoom);
        m.CreateAndDestory(null);
        m.CreatLoopSound(null);
        Assert.Empty(run.Heard);
        // No player object is made either: one is created only when there is a clip to play.
        Assert.Null(m.gm);
        Assert.Null(m.loopgm);
    }
}
