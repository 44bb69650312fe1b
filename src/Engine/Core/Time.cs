namespace DrawAlong.Engine;

/// <summary>Frame time. Delta is clamped so a stall does not fling animations.</summary>
public static class Time
{
    public const float MaxDelta = 0.1f;
    public static float deltaTime { get; private set; }
    public static float unscaledDeltaTime { get; private set; }
    public static float time { get; private set; }
    public static float unscaledTime { get; private set; }
    public static float timeScale { get; set; } = 1f;
    public static int frameCount { get; private set; }

    internal static void Reset()
    {
        deltaTime = unscaledDeltaTime = time = unscaledTime = 0;
        timeScale = 1f;
        frameCount = 0;
    }

    /// <summary>The step animations see after a rest, when nothing moved.</summary>
    public const float RestStep = 1f / 60f;

    internal static void Advance(float dt, bool afterRest = false)
    {
        if (float.IsNaN(dt) || dt < 0) dt = 0;
        if (afterRest && dt > RestStep)
        {
            // The clock catches up with the rest, but nothing was moving, so the step itself stays small.
            float extra = MathF.Min(dt, 1e6f) - RestStep;
            unscaledTime += extra;
            time += extra * timeScale;
            dt = RestStep;
        }
        dt = MathF.Min(dt, MaxDelta);
        unscaledDeltaTime = dt;
        deltaTime = dt * timeScale;
        unscaledTime += dt;
        time += deltaTime;
        frameCount++;
    }
}
