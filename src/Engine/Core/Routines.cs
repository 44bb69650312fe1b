using System.Collections;

namespace DrawAlong.Engine;

/// <summary>Something a routine can wait on until it is done.</summary>
public abstract class AsyncOperation
{
    public abstract bool isDone { get; }
    public virtual float progress => isDone ? 1f : 0f;
}

/// <summary>An operation finished from outside (a loader thread, a timer, a service stand-in).</summary>
public class AsyncResult<T> : AsyncOperation
{
    volatile bool done;
    T? value;
    public override bool isDone => done;
    public T? Result => done ? value : default;
    public string? Error { get; private set; }

    public void Complete(T? result) { value = result; done = true; Game.Nudge(); }
    public void Fail(string error) { Error = error; value = default; done = true; Game.Nudge(); }

    public static AsyncResult<T> Done(T? result)
    {
        var r = new AsyncResult<T>();
        r.Complete(result);
        return r;
    }
}

public static class Wait
{
    public static readonly object EndOfFrame = new EndOfFrameMarker();
    public static object Seconds(float s) => new WaitSeconds(s, false);
    public static object SecondsRealtime(float s) => new WaitSeconds(s, true);
    public static object Until(Func<bool> condition) => new WaitUntil(condition);

    internal sealed class EndOfFrameMarker { }
    internal sealed record WaitSeconds(float seconds, bool realtime);
    internal sealed record WaitUntil(Func<bool> condition);
}

/// <summary>A running routine; a routine can wait for another by yielding its handle.</summary>
public sealed class Routine
{
    internal readonly Component owner;
    internal readonly Stack<IEnumerator> stack = new();
    internal object? waitingOn;
    internal float resumeAt;
    internal int resumeFrame;
    internal bool endOfFrame;
    public bool IsRunning { get; internal set; } = true;

    internal Routine(Component owner, IEnumerator body)
    {
        this.owner = owner;
        stack.Push(body);
    }

    public void Stop() => IsRunning = false;
}

/// <summary>Advances all routines once per frame, and at the end of the frame for those that asked.</summary>
public sealed class RoutineRunner
{
    readonly List<Routine> routines = new();
    readonly List<Routine> snapshot = new();

    public int Count => routines.Count;

    public Routine Start(Component owner, IEnumerator body)
    {
        var r = new Routine(owner, body);
        if (!owner.isLive)
        {
            Log.Info($"routine not started: {owner} is inactive");
            r.IsRunning = false;
            return r;
        }
        routines.Add(r);
        Step(r);
        return r;
    }

    public void StopAll(Component owner)
    {
        foreach (var r in routines) if (r.owner == owner) r.IsRunning = false;
    }

    internal void StopAll()
    {
        foreach (var r in routines) r.IsRunning = false;
        routines.Clear();
    }

    /// <summary>Resumes routines whose wait is over (frame step 4, or end of frame).</summary>
    internal void Advance(bool endOfFrame)
    {
        snapshot.Clear();
        snapshot.AddRange(routines);
        foreach (var r in snapshot)
        {
            if (!r.IsRunning) continue;
            if (!r.owner.isLive) { r.IsRunning = false; continue; }
            if (r.endOfFrame != endOfFrame) continue;
            if (!Ready(r)) continue;
            Step(r);
        }
        routines.RemoveAll(r => !r.IsRunning);
    }

    /// <summary>Polling interval for waits whose end cannot be foreseen (a condition, an operation).</summary>
    public const float PollInterval = 0.05f;

    /// <summary>Real seconds until the earliest routine may resume; infinity when none waits on time.</summary>
    internal float NextDue()
    {
        float next = float.PositiveInfinity;
        foreach (var r in routines)
        {
            if (!r.IsRunning || !r.owner.isLive) continue;
            float due = r.waitingOn switch
            {
                // The game looks again at once while anything on screen changes; a routine that waits
                // frame by frame while nothing does is polling, and is polled at the same modest rate.
                null or Wait.EndOfFrameMarker => PollInterval,
                Wait.WaitSeconds { realtime: true } => r.resumeAt - Time.unscaledTime,
                Wait.WaitSeconds => Time.timeScale > 1e-6f ? (r.resumeAt - Time.time) / Time.timeScale : float.PositiveInfinity,
                Wait.WaitUntil => PollInterval,
                AsyncOperation op => op.isDone ? 0 : PollInterval,
                Routine => float.PositiveInfinity, // the awaited routine has its own due time
                _ => 0,
            };
            next = MathF.Min(next, MathF.Max(0, due));
        }
        return next;
    }

    static bool Ready(Routine r)
    {
        switch (r.waitingOn)
        {
            case null: return Time.frameCount >= r.resumeFrame;
            case Wait.EndOfFrameMarker: return true;
            case Wait.WaitSeconds ws: return (ws.realtime ? Time.unscaledTime : Time.time) >= r.resumeAt;
            case Wait.WaitUntil wu:
                try { return wu.condition(); }
                catch (Exception e) { Log.Error($"routine wait on {r.owner}", e); r.IsRunning = false; return false; }
            case AsyncOperation op: return op.isDone;
            case Routine other: return !other.IsRunning;
            default: return true;
        }
    }

    void Step(Routine r)
    {
        try
        {
            while (r.IsRunning)
            {
                var top = r.stack.Peek();
                if (!top.MoveNext())
                {
                    r.stack.Pop();
                    if (r.stack.Count == 0) { r.IsRunning = false; return; }
                    continue;
                }
                var y = top.Current;
                if (y is IEnumerator nested) { r.stack.Push(nested); continue; }
                r.waitingOn = y;
                r.endOfFrame = y is Wait.EndOfFrameMarker;
                if (y == null) r.resumeFrame = Time.frameCount + 1;
                else if (y is Wait.WaitSeconds ws) r.resumeAt = (ws.realtime ? Time.unscaledTime : Time.time) + ws.seconds;
                return;
            }
        }
        catch (Exception e)
        {
            Log.Error($"routine of {r.owner}", e);
            r.IsRunning = false;
        }
    }
}
