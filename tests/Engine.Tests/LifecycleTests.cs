/*
 * Pins down when component hooks run, how routines resume and how scenes are swapped, by stepping
 * a headless host frame by frame. Recorder and Runner write down each call or resume point, and
 * the tests compare those lists with the expected order. Thrower fails on purpose to show that a
 * frame survives it. Frame numbers and times in the expectations depend on the number of frames
 * stepped and on host.Step, so an extra Frame call shifts them.
 */
using System.Collections;
using System.Numerics;
using DrawAlong.Engine;

namespace DrawAlong.Engine.Tests;

sealed class Recorder : Component
{
    /// <summary>
    /// One list for all instances, so calls of different objects appear in their true order. It
    /// outlives a test, which is why each test that reads it clears it first.
    /// </summary>
    public static readonly List<string> Calls = new();
    public string tag = "";
    protected override void Awake() => Calls.Add(tag + ".Awake");
    protected override void OnEnable() => Calls.Add(tag + ".OnEnable");
    protected override void Start() => Calls.Add(tag + ".Start");
    protected override void Update() => Calls.Add(tag + ".Update");
    protected override void OnDisable() => Calls.Add(tag + ".OnDisable");
    protected override void OnDestroy() => Calls.Add(tag + ".OnDestroy");
}

sealed class Thrower : Component
{
    public int updates;
    /// <summary>
    /// Counts before it throws, so the counter shows that the component is still called after its
    /// first failure.
    /// </summary>
    protected override void Update() { updates++; throw new InvalidOperationException("boom"); }
}

public class LifecycleTests
{
    /// <summary>
    /// The tag is set before the component is added, because on an active object Awake and OnEnable
    /// run inside AddComponent and would otherwise be logged without a name.
    /// </summary>
    static Recorder Rec(SceneObject o, string tag)
    {
        var r = new Recorder { tag = tag };
        o.AddComponent(r);
        return r;
    }

    [Fact]
    public void HooksRunInTheWrittenOrder()
    {
        using var host = new HeadlessHost();
        Recorder.Calls.Clear();
        var a = new SceneObject("a");
        Rec(a, "a");
        var b = new SceneObject("b", a);
        b.SetActive(false);
        Rec(b, "b");
        // No frame has run yet. The child b is inactive, so its Awake waits until it is switched
        // on.
        Assert.Equal(new[] { "a.Awake", "a.OnEnable" }, Recorder.Calls);
        host.Frame();
        host.Frame();
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.Update" }, Recorder.Calls);
        Recorder.Calls.Clear();
        b.SetActive(true);
        host.Frame();
        // Start of the newly enabled b comes before the Update of a, which has been running for
        // longer: pending starts are dealt with ahead of the frame's updates.
        Assert.Equal(new[] { "b.Awake", "b.OnEnable", "b.Start", "a.Update", "b.Update" }, Recorder.Calls);
        Recorder.Calls.Clear();
        SceneObject.Destroy(a);
        // The object counts as dead at once, but the hooks are only checked after the next frame.
        Assert.False(a.IsAlive);
        Assert.Null(a.GetComponent<Recorder>().Alive());
        host.Frame();
        // Both sides are sorted, so the order between a and b is left open; the check further down
        // fixes only that a is disabled before it is destroyed.
        Assert.Equal(new[] { "a.OnDisable", "b.OnDisable", "b.OnDestroy", "a.OnDestroy" }.OrderBy(x => x), Recorder.Calls.Where(c => !c.EndsWith("Update")).OrderBy(x => x));
        Assert.Contains("a.OnDisable", Recorder.Calls);
        Assert.True(Recorder.Calls.IndexOf("a.OnDisable") < Recorder.Calls.IndexOf("a.OnDestroy"));
    }

    [Fact]
    public void AFailingComponentIsLoggedAndTheFrameGoesOn()
    {
        using var host = new HeadlessHost();
        Recorder.Calls.Clear();
        var o = new SceneObject("o");
        var t = o.AddComponent<Thrower>();
        Rec(new SceneObject("after"), "after");
        host.Frames(2);
        Assert.Equal(2, t.updates);
        // This object was made after the failing one, so its two updates show that the exception
        // ended neither frame early.
        Assert.Equal(2, Recorder.Calls.Count(c => c == "after.Update"));
        Assert.Contains(host.LogLines, l => l.Contains("Thrower.Update") && l.Contains("boom"));
    }

    [Fact]
    public void DelayedDestroyWaitsForGameTime()
    {
        using var host = new HeadlessHost();
        var o = new SceneObject("temp");
        SceneObject.Destroy(o, 1.5f);
        host.Run(1.4f);
        Assert.True(o.IsAlive);
        // Brings the total to 1.6 seconds, just past the 1.5 asked for.
        host.Run(0.2f);
        Assert.False(o.IsAlive);
    }
}

sealed class Runner : Component
{
    public readonly List<string> log = new();
    /// <summary>
    /// Passes through each kind of wait in turn: next frame, seconds, an async result, a nested
    /// routine and end of frame. The test reads the entries by index, so adding or moving a log
    /// line changes its expectations.
    /// </summary>
    public IEnumerator Steps(AsyncResult<int> op)
    {
        log.Add("start@" + Time.frameCount);
        yield return null;
        log.Add("next@" + Time.frameCount);
        yield return Wait.Seconds(0.5f);
        log.Add("seconds@" + Time.frameCount);
        yield return op;
        log.Add("op " + op.Result);
        yield return Inner();
        log.Add("after inner");
        yield return Wait.EndOfFrame;
        log.Add("eof@" + Time.frameCount);
    }

    IEnumerator Inner()
    {
        log.Add("inner");
        yield return Wait.Until(() => Time.frameCount >= 100);
        log.Add("inner done@" + Time.frameCount);
    }
}

public class RoutineTests
{
    [Fact]
    public void RoutinesResumeOnEachKindOfWait()
    {
        using var host = new HeadlessHost();
        host.Step = 0.1f;
        var r = new SceneObject("r").AddComponent<Runner>();
        var op = new AsyncResult<int>();
        r.StartRoutine(r.Steps(op));
        // StartRoutine runs the body up to its first yield straight away, before any frame.
        Assert.Equal(new[] { "start@0" }, r.log);
        host.Frame();
        Assert.Equal("next@1", r.log[1]);
        host.Frames(5);
        // With a step of 0.1, half a second takes five frames, so a wait begun in frame 1 ends in
        // frame 6.
        Assert.Equal("seconds@6", r.log[2]);
        host.Frames(3);
        // The result is still open, so three more frames add nothing.
        Assert.Equal(3, r.log.Count);
        op.Complete(7);
        host.RunUntil(() => r.log.Count >= 8, 200);
        // The nested routine ends in frame 100, and its parent resumes and reaches the
        // end-of-frame wait within that same frame.
        Assert.Equal(new[] { "op 7", "inner", "inner done@100", "after inner", "eof@100" }, r.log.Skip(3));
    }

    [Fact]
    public void ARoutineStopsWithItsObject()
    {
        using var host = new HeadlessHost();
        var r = new SceneObject("r").AddComponent<Runner>();
        var routine = r.StartRoutine(r.Steps(new AsyncResult<int>()));
        r.sceneObject.SetActive(false);
        host.Frames(3);
        Assert.False(routine.IsRunning);
        // The single entry is the one written by StartRoutine; nothing was added once the object
        // was off.
        Assert.Single(r.log);
    }
}

public class SceneTests
{
    static int built;

    /// <summary>
    /// The counter is static and shared by the builders, so it is reset for each host.
    /// </summary>
    static void Register(HeadlessHost host)
    {
        built = 0;
        host.Game.Scenes.Register(new SceneDefinition(0, "First", s => { new SceneObject("first thing"); built++; }));
        host.Game.Scenes.Register(new SceneDefinition(1, "Second", s => { new SceneObject("second thing"); built++; }));
    }

    [Fact]
    public void HeldActivationStopsAtNinetyPercentUntilAllowed()
    {
        using var host = new HeadlessHost();
        Register(host);
        var keep = new SceneObject("keeper");
        keep.KeepAcrossScenes();
        var op = host.Game.Scenes.LoadSceneAsync(1)!;
        op.allowSceneActivation = false;
        host.Frames(10);
        Assert.Equal(0.9f, op.progress);
        Assert.False(op.isDone);
        // A scene builder has already run although "Second" is not active yet: holding back
        // activation does not hold back building.
        Assert.Equal(1, built);
        Assert.NotEqual("Second", host.Game.Scenes.ActiveScene.name);
        op.allowSceneActivation = true;
        host.Frame();
        Assert.True(op.isDone);
        Assert.Equal("Second", host.Game.Scenes.ActiveScene.name);
        Assert.True(keep.IsAlive);
        var second = host.Game.Scenes.LoadSceneAsync("First")!;
        host.RunUntil(() => second.isDone);
        // The keeper is alive but is not among the new scene's roots, and "second thing" is gone
        // with its scene.
        Assert.Equal(new[] { "first thing" }, host.Game.Scenes.ActiveScene.RootObjects.Select(o => o.name));
        Assert.True(keep.IsAlive);
    }

    [Fact]
    public void UnknownScenesAreLoggedNotLoaded()
    {
        using var host = new HeadlessHost();
        Register(host);
        Assert.Null(host.Game.Scenes.LoadSceneAsync("Nowhere"));
        Assert.Null(host.Game.Scenes.LoadSceneAsync(9));
        // One line for each overload, by name and by index; both return null and do not throw.
        Assert.Equal(2, host.LogLines.Count(l => l.Contains("not in the build list")));
    }
}
