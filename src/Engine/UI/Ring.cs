using System.Numerics;

namespace DrawAlong.Engine;

/// <summary>
/// A round ring that fills clockwise from the top as <see cref="fillAmount"/> goes from 0 to 1, over a
/// faint track; drawn as a chain of discs, so its ends are round.
/// </summary>
public sealed class Ring : Graphic
{
    public float fillAmount;
    /// <summary>Thickness as a part of the ring's radius.</summary>
    public float thickness = 0.14f;
    public Color track = new(1, 1, 1, 0.35f);

    protected override void Awake() => receivesPointer = false;

    public override void Paint(IUiPainter painter)
    {
        var c = EffectiveColor;
        if (c.a <= 0) return;
        var r = layoutRect.WorldRect;
        float outer = MathF.Min(r.width, r.height) * 0.5f, dot = outer * thickness * 0.5f, radius = outer - dot;
        if (radius <= 0 || dot <= 0) return;
        // Discs a third of their size apart read as one smooth stroke.
        int steps = Math.Max(12, (int)MathF.Ceiling(MathF.Tau * radius / (dot * 0.66f)));
        if (track.a > 0)
            for (int i = 0; i < steps; i++) painter.DrawCircle(Point(r.center, radius, (float)i / steps), dot, track.WithAlpha(track.a * c.a));
        float f = Math.Clamp(fillAmount, 0, 1);
        if (f <= 0) return;
        int lit = Math.Max(1, (int)MathF.Ceiling(steps * f));
        for (int i = 0; i <= lit; i++) painter.DrawCircle(Point(r.center, radius, f * i / lit), dot, c);
    }

    static Vector2 Point(Vector2 centre, float radius, float share)
    {
        float a = MathF.PI / 2 - share * MathF.Tau;
        return centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
    }
}
