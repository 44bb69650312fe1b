/*
 * Simulates and draws a burst of particles on the CPU. Enabling the component adds it to the
 * game's list of world paintables and disabling it takes it out; Start fills the particle list
 * once through Emit. Update then ages, moves and removes particles, and PaintWorld only reads the
 * list, deriving size and opacity from each particle's age. Positions are kept in world space, so
 * particles already emitted don't follow the transform.
 */
using System.Numerics;

namespace DrawAlong.Engine;

/// <summary>Something drawn in world space by the main camera (world units are screen pixels on the pages).</summary>
public interface IWorldPaintable
{
    void PaintWorld(IUiPainter painter, Camera camera);
    /// <summary>Still moving: the game needs the next frame.</summary>
    bool IsAnimating { get; }
}

/// <summary>A colour picked at random between two colours, per particle.</summary>
public readonly record struct ColorRange(Color min, Color max)
{
    /// <summary>
    /// A single random draw blends the whole colour, so picks lie on the blend from min to max
    /// rather than mixing channels independently.
    /// </summary>
    public Color Pick(Random rnd) => Color.Lerp(min, max, (float)rnd.NextDouble());
}

/// <summary>A one-shot burst of soft round particles that fly out, fall a little and fade.</summary>
public sealed class ParticleSystem : Component, IWorldPaintable
{
    public int burstCount = 22;
    public float startSpeedMin = 160f, startSpeedMax = 420f;
    public float startSizeMin = 16f, startSizeMax = 34f;
    public float lifetime = 1.1f;
    public float gravity = -380f;
    public ColorRange startColor = new(Color.White, Color.White);
    public Texture? texture;

    struct Particle { public Vector2 pos, vel; public float size, age, life; public Color color; }
    readonly List<Particle> particles = new();
    /// <summary>
    /// Set by the first Emit and not cleared again, so later calls add nothing, even after the
    /// burst has died out.
    /// </summary>
    bool emitted;

    public int AliveCount => particles.Count;
    public bool IsAnimating => particles.Count > 0 && isLive;

    protected override void OnEnable() => Game.Current!.WorldPaintables.Add(this);
    protected override void OnDisable() => Game.Current?.WorldPaintables.Remove(this);

    protected override void Start() => Emit();

    public void Emit()
    {
        if (emitted) return;
        emitted = true;
        var rnd = Game.Current!.Platform.Random;
        var origin = new Vector2(transform.position.X, transform.position.Y);
        // Only the X scale counts, without its sign, so a mirrored object still gets positive
        // sizes and speeds.
        float scale = MathF.Abs(transform.worldScale.X);
        for (int i = 0; i < burstCount; i++)
        {
            float ang = (float)(rnd.NextDouble() * Math.PI * 2);
            float speed = (startSpeedMin + (float)rnd.NextDouble() * (startSpeedMax - startSpeedMin)) * scale;
            particles.Add(new Particle
            {
                pos = origin,
                vel = new Vector2(MathF.Cos(ang), MathF.Sin(ang)) * speed,
                size = (startSizeMin + (float)rnd.NextDouble() * (startSizeMax - startSizeMin)) * scale,
                life = lifetime * (0.7f + 0.3f * (float)rnd.NextDouble()),
                color = startColor.Pick(rnd),
            });
        }
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        // Runs backwards because RemoveAt shifts down only later entries, which have already been
        // updated.
        for (int i = particles.Count - 1; i >= 0; i--)
        {
            var p = particles[i];
            p.age += dt;
            if (p.age >= p.life) { particles.RemoveAt(i); continue; }
            // Drag: at dt 0.1 a particle keeps 75% of its velocity. From dt 0.4 up the factor
            // would go negative and reverse the motion, hence the floor at 0.
            p.vel *= MathF.Max(0, 1 - 2.5f * dt);
            p.vel.Y += gravity * dt;
            p.pos += p.vel * dt;
            // Particle is a struct, so p is a copy and the changes are lost unless stored back.
            particles[i] = p;
        }
    }

    public void PaintWorld(IUiPainter painter, Camera camera)
    {
        foreach (var p in particles)
        {
            // k runs from 1 at birth towards 0 at death. Opacity stays full until k drops below
            // 1/2.2, about 55% through life, while the radius shrinks steadily from half of size
            // to a quarter: size 20 goes from 10 to 5.
            float k = 1 - p.age / p.life;
            var c = p.color.WithAlpha(p.color.a * MathF.Min(1, k * 2.2f));
            var s = camera.WorldToScreenPoint(new Vector3(p.pos, 0));
            float r = p.size * 0.5f * (0.5f + 0.5f * k);
            if (texture != null) painter.DrawTexture(texture, new Rect(s.X - r, s.Y - r, r * 2, r * 2), new Rect(0, 0, 1, 1), c);
            else painter.DrawCircle(s, r, c);
        }
    }
}
