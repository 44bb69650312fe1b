namespace DrawAlong.Engine;

/// <summary>
/// When the answers of a test stand-in come: at once, some frames or game seconds later (checked after
/// the frame's main-thread work), or when the test calls <see cref="Respond"/>. Shared by the scripted
/// store services and the scripted ad server.
/// </summary>
public sealed class ScriptedReplies
{
    readonly List<(Func<bool>? live, Action answer)> held = new();
    readonly DueActions timed = new();

    /// <summary>Held answers still wanted.</summary>
    public int HeldCount { get { lock (held) return held.Count(h => h.live?.Invoke() ?? true); } }

    /// <summary>Gives the oldest held answer that is still wanted; any thread. False when none is held.</summary>
    public bool Respond()
    {
        while (true)
        {
            (Func<bool>? live, Action answer) next;
            lock (held)
            {
                if (held.Count == 0) return false;
                next = held[0];
                held.RemoveAt(0);
            }
            // One whose request went away meanwhile (an ad destroyed) is dropped, not counted.
            if (next.live != null && !next.live()) continue;
            next.answer();
            return true;
        }
    }

    /// <param name="live">false once the answer is no longer wanted; such held answers are skipped</param>
    internal void Schedule(Action answer, int frames = 0, float seconds = 0, bool hold = false, Func<bool>? live = null)
    {
        if (hold) { lock (held) held.Add((live, answer)); }
        else if (frames > 0 || seconds > 0) timed.Add(answer, frames, seconds);
        else answer();
    }
}

/// <summary>
/// Actions due some frames and game seconds from now, run after a frame's main-thread work, in the order
/// they were added; the loop is woken when the earliest comes due, so nothing has to poll for it.
/// </summary>
public sealed class DueActions
{
    readonly List<(int frame, float time, Action answer)> timed = new();
    Game? ticking;

    public void Add(Action answer, int frames = 0, float seconds = 0)
    {
        timed.Add((Time.frameCount + frames, Time.time + seconds, answer));
        if (ticking == null && Game.Current is { } game) { ticking = game; game.LateTick += Tick; }
        ticking?.RequestFrame(frames > 0 ? 0 : seconds);
    }

    void Tick()
    {
        // Due answers go in the order they were scheduled; one may schedule another.
        var ready = new List<Action>();
        timed.RemoveAll(t =>
        {
            bool now = Time.frameCount >= t.frame && Time.time >= t.time;
            if (now) ready.Add(t.answer);
            return now;
        });
        foreach (var answer in ready) answer();
        if (timed.Count == 0 && ticking != null) { ticking.LateTick -= Tick; ticking = null; }
        else
        {
            // Wakes the loop when the earliest answer is due, so no routine has to be polling for it.
            float due = timed.Min(t => t.frame > Time.frameCount ? 0 : MathF.Max(0, t.time - Time.time));
            ticking?.RequestFrame(due);
        }
    }
}
