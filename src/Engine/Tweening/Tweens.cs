/*
 * Moves single values over time, such as a scale, position, fill or alpha. The extension methods
 * build a Tween from closures that read and write the value, and Add puts it in a shared list and
 * hooks Advance to the current game's LateTick. Each Advance ticks the tweens: a tick adds frame
 * time, waits out the delay, shapes the progress with Easing and applies it. Ending or killing a
 * tween only clears its active flag, and the list is swept after the pass. The list serves one
 * game at a time, and the first tween added under another game empties it.
 */
using System.Numerics;

namespace DrawAlong.Engine;

public enum Ease { Linear, InQuad, OutQuad, InOutQuad, OutCubic, OutBack, Flash }

public static class Easing
{
    /// <summary>
    /// Sets how far OutBack shoots past its end: about 1.10 near t = 0.58, before it settles at 1.
    /// </summary>
    public const float BackOvershoot = 1.70158f;

    /// <summary>Progress 0..1 through an ease. Flash alternates between start and end flashCount times.</summary>
    public static float Evaluate(Ease ease, float t, float flashCount = 1f)
    {
        t = Math.Clamp(t, 0f, 1f);
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return t * (2 - t);
            // Two half parabolas that meet at 0.5: t = 0.25 gives 0.125 and t = 0.75 gives 0.875.
            case Ease.InOutQuad: return t < 0.5f ? 2 * t * t : 1 - MathF.Pow(-2 * t + 2, 2) / 2;
            case Ease.OutCubic: return 1 - MathF.Pow(1 - t, 3);
            case Ease.OutBack:
            {
                float s = BackOvershoot, u = t - 1;
                return u * u * ((s + 1) * u + s) + 1;
            }
            case Ease.Flash:
            {
                float c = MathF.Max(flashCount, 1e-3f);
                float x = t * c;
                // Rounding up makes a whole x the end of its leg, not the start of the next. Odd
                // legs rise and even legs fall: with a count of 4, t = 0.25 gives 1 and t = 0.5
                // gives 0. An even count therefore finishes at the start value, an odd one at the
                // end value.
                int step = (int)MathF.Ceiling(x);
                if (step == 0) return 0;
                float within = x - (step - 1);
                return step % 2 == 1 ? within : 1 - within;
            }
            default: return t;
        }
    }
}

/// <summary>
/// A running animation of one value. Tweens belong to what they move and die with it;
/// Kill stops one without completing it. A routine can wait for one (it is an operation).
/// </summary>
public sealed class Tween : AsyncOperation
{
    internal readonly object target;
    /// <summary>
    /// Asked on every tick before the value is touched, so a tween ends quietly once its target is
    /// gone.
    /// </summary>
    internal readonly Func<bool> targetAlive;
    readonly Action<float> apply;
    internal float duration, delay, elapsed;
    /// <summary>The ease of a tween that sets none.</summary>
    public const Ease DefaultEase = Ease.OutQuad;
    internal Ease ease = DefaultEase;
    internal float flashCount = 1f;
    internal bool unscaled;
    Action? onComplete;
    bool started;
    readonly Action? onStart;
    public bool IsActive { get; private set; } = true;
    public bool IsComplete { get; private set; }
    /// <summary>
    /// True after a kill as well as after a normal end; IsComplete tells the two apart.
    /// </summary>
    public override bool isDone => !IsActive;

    internal Tween(object target, Func<bool> alive, float duration, Action? onStart, Action<float> apply)
    {
        this.target = target;
        targetAlive = alive;
        this.duration = MathF.Max(0, duration);
        this.onStart = onStart;
        this.apply = apply;
    }

    /// <summary>
    /// The setters return the tween for chaining. They work after Add too, because the values are
    /// read at each tick.
    /// </summary>
    public Tween SetDelay(float seconds) { delay = MathF.Max(0, seconds); return this; }
    public Tween SetEase(Ease e, float flashes = 1f) { ease = e; flashCount = flashes; return this; }
    public Tween SetUpdate(bool unscaledTime) { unscaled = unscaledTime; return this; }
    public Tween OnComplete(Action a) { onComplete = a; return this; }

    /// <summary>
    /// Leaves the value where the last tick put it and skips onComplete. The entry stays in the
    /// list until it is next swept.
    /// </summary>
    public void Kill() => IsActive = false;

    /// <summary>Advances; false once the tween is over.</summary>
    internal bool Tick()
    {
        if (!IsActive) return false;
        if (!targetAlive()) { IsActive = false; return false; }
        elapsed += unscaled ? Time.unscaledDeltaTime : Time.deltaTime;
        // While the delay lasts the value isn't written, so other code may still change it.
        if (elapsed < delay) return true;
        // Runs once, after the delay and before the first apply, so the start value is the one
        // found at that moment.
        if (!started) { started = true; onStart?.Invoke(); }
        // With a delay of 0.5 and a duration of 2, an elapsed 1.5 gives 0.5. A zero duration goes
        // straight to 1 and finishes in this tick. A long frame can push t above 1, which Evaluate
        // clamps.
        float t = duration <= 0 ? 1 : (elapsed - delay) / duration;
        apply(Easing.Evaluate(ease, t, flashCount));
        if (t < 1) return true;
        // The flags are set before the callback, so it already sees the tween as done. A callback
        // that throws is logged and the tween still counts as complete.
        IsActive = false;
        IsComplete = true;
        try { onComplete?.Invoke(); } catch (Exception e) { Log.Error("tween completion", e); }
        return false;
    }
}

/// <summary>All running tweens, advanced once per frame by the game.</summary>
public static class Tweens
{
    static readonly List<Tween> running = new();
    /// <summary>
    /// A tick may run code that adds or kills tweens, and changing a list while looping over it
    /// throws. The loop therefore runs over this copy, and a tween added during a pass gets its
    /// first tick in the next one.
    /// </summary>
    static readonly List<Tween> snapshot = new();
    /// <summary>
    /// The game whose LateTick calls Advance, and so the one the running list belongs to.
    /// </summary>
    static Game? hooked;

    /// <summary>Tweens still running in the current game; those of an ended run (cut off mid-way) are not.</summary>
    public static int Count => hooked == Game.Current ? running.Count(t => t.IsActive) : 0;

    /// <summary>True while a tween runs whose target can be seen (one under a full-window layer moves unseen).</summary>
    public static bool AnyMoving(Func<SceneObject, bool> hidden)
    {
        if (hooked != Game.Current) return false;
        // A target that is not a scene object, component or transform can't be looked up and
        // counts as visible.
        foreach (var t in running)
            if (t.IsActive && !(ObjectOf(t.target) is { } o && hidden(o))) return true;
        return false;
    }

    static SceneObject? ObjectOf(object target) => target switch
    {
        Component c => c.sceneObject,
        Transform tr => tr.sceneObject,
        SceneObject o => o,
        _ => null,
    };

    internal static Tween Add(Tween t)
    {
        // Needs a current game; without one there is no LateTick to hook and this fails.
        var game = Game.Current!;
        // Subscribes once per change of game, so tweens aren't advanced twice a frame. Tweens left
        // over from the earlier game are dropped without completing.
        if (hooked != game)
        {
            running.Clear();
            hooked = game;
            game.LateTick += Advance;
        }
        running.Add(t);
        return t;
    }

    static void Advance()
    {
        snapshot.Clear();
        snapshot.AddRange(running);
        foreach (var t in snapshot)
        {
            // An exception from a start or apply step kills that tween alone; the others still get
            // their tick.
            try { t.Tick(); }
            catch (Exception e) { Log.Error("tween", e); t.Kill(); }
        }
        running.RemoveAll(t => !t.IsActive);
    }

    /// <summary>Stops every tween without completing any.</summary>
    public static void KillAll()
    {
        foreach (var t in running) t.Kill();
        running.Clear();
    }

    /// <summary>Stops the tweens of one target without completing them.</summary>
    public static int Kill(object target)
    {
        int n = 0;
        // Matches the very object the tween was made with: a fill tween is found by its Image or
        // Ring, not by the scene object that holds it. Entries are only flagged, not removed, so
        // the list doesn't change under the loop.
        foreach (var t in running)
            if (ReferenceEquals(t.target, target) && t.IsActive) { t.Kill(); n++; }
        return n;
    }

    static Func<bool> AliveOf(Transform tr) => () => tr.sceneObject.IsAlive;

    public static Tween TweenScale(this Transform tr, Vector3 to, float duration)
    {
        Vector3 from = tr.localScale;
        // The start value is read again by the start callback, so a delayed tween sets off from
        // the current scale. Lerp doesn't clamp, which lets OutBack go past the goal.
        return Add(new Tween(tr, AliveOf(tr), duration, () => from = tr.localScale, k => tr.localScale = Vector3.Lerp(from, to, k)));
    }

    public static Tween TweenAnchorPos(this LayoutRect r, Vector2 to, float duration)
    {
        Vector2 from = r.anchoredPosition;
        return Add(new Tween(r, AliveOf(r), duration, () => from = r.anchoredPosition, k => r.anchoredPosition = Vector2.Lerp(from, to, k)));
    }

    public static Tween TweenAnchorX(this LayoutRect r, float x, float duration)
    {
        float from = r.anchoredPosition.X;
        // Writes X and reads Y afresh at each tick, so it can run beside TweenAnchorY on the same
        // rectangle. From 10 to 30, k = 0.5 gives 20.
        return Add(new Tween(r, AliveOf(r), duration, () => from = r.anchoredPosition.X,
            k => r.anchoredPosition = new Vector2(from + (x - from) * k, r.anchoredPosition.Y)));
    }

    public static Tween TweenAnchorY(this LayoutRect r, float y, float duration)
    {
        float from = r.anchoredPosition.Y;
        return Add(new Tween(r, AliveOf(r), duration, () => from = r.anchoredPosition.Y,
            k => r.anchoredPosition = new Vector2(r.anchoredPosition.X, from + (y - from) * k)));
    }

    public static Tween TweenFill(this Image img, float to, float duration)
    {
        float from = img.fillAmount;
        return Add(new Tween(img, () => img.IsAlive, duration, () => from = img.fillAmount, k => img.fillAmount = from + (to - from) * k));
    }

    public static Tween TweenFill(this Ring ring, float to, float duration)
    {
        float from = ring.fillAmount;
        return Add(new Tween(ring, () => ring.IsAlive, duration, () => from = ring.fillAmount, k => ring.fillAmount = from + (to - from) * k));
    }

    public static Tween TweenAlpha(this CanvasGroup g, float to, float duration)
    {
        float from = g.alpha;
        return Add(new Tween(g, () => g.IsAlive, duration, () => from = g.alpha, k => g.alpha = from + (to - from) * k));
    }

    /// <summary>Shakes the scale about its value at the start and returns to it.</summary>
    public static Tween ShakeScale(this Transform tr, float duration, float strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
    {
        Vector3 rest = tr.localScale;
        var rnd = Game.Current!.Platform.Random;
        // Maps 0..180 to 0..1, the largest share of a wave the start may be shifted by: 90 allows
        // up to half a cycle.
        float jitter = Math.Clamp(randomness, 0, 180) / 180f;
        var phase = (float)(rnd.NextDouble() * jitter);
        return Add(new Tween(tr, AliveOf(tr), duration, () => rest = tr.localScale, k =>
        {
            // Restores the exact starting scale, since a shifted or unfaded wave need not end at
            // zero.
            if (k >= 1) { tr.localScale = rest; return; }
            // With fading, a strength of 0.2 has dropped to 0.1 halfway through.
            float amp = strength * (fadeOut ? 1 - k : 1);
            // Makes vibrato full swings over the duration, and at least one.
            float wave = MathF.Sin((k * MathF.Max(1, vibrato) + phase) * MathF.PI * 2);
            tr.localScale = rest + Vector3.One * amp * wave;
        }).SetEase(Ease.Linear));
    }
}
