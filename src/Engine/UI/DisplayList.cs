using System.Numerics;

namespace DrawAlong.Engine;

/// <summary>
/// One frame's paint calls, recorded instead of drawn. Two frames' lists are compared to find what
/// changed on screen (damage), and the frame is then drawn for that region only: any change of a
/// graphic's look, layout, activity or text shows up as a different call, so nothing has to
/// remember to mark itself.
/// </summary>
public sealed class DisplayList : IUiPainter
{
    internal enum OpKind : byte { Texture, Sliced, Rect, RoundedRect, Circle, Text, PushClip, PopClip }

    internal struct Op
    {
        public OpKind kind;
        public Rect rect, uv;
        public Vector4 border;
        public Vector2 point;
        public float f;
        public Color color;
        public Texture? texture;
        public int version;
        public string? text;
        public FontAsset? font;
        /// <summary>Screen pixels the call can touch, already cut by the clips around it.</summary>
        public RectInt bounds;
        /// <summary>The clip in force when it was recorded.</summary>
        public RectInt clip;

        public readonly bool SameCall(in Op o) =>
            kind == o.kind && rect == o.rect && uv == o.uv && border == o.border && point == o.point && f == o.f
            && color == o.color && ReferenceEquals(texture, o.texture) && ReferenceEquals(font, o.font)
            && string.Equals(text, o.text, StringComparison.Ordinal);
    }

    // Pixels of slack around every call: the soft edges of shapes, filtering and rounding to whole pixels.
    const int Margin = 2;

    readonly List<Op> ops = new();
    readonly Stack<RectInt> clips = new();
    RectInt screen;
    Func<FontAsset?, string, float, Vector2>? measure;

    internal IReadOnlyList<Op> Ops => ops;
    public int Count => ops.Count;

    /// <summary>Starts a new recording for a screen of w x h pixels.</summary>
    public void Begin(int w, int h, Func<FontAsset?, string, float, Vector2>? measureText)
    {
        ops.Clear();
        clips.Clear();
        screen = new RectInt(0, 0, w, h);
        measure = measureText;
    }

    RectInt Clip => clips.Count > 0 ? clips.Peek() : screen;

    void Add(Op op, Rect reach)
    {
        op.clip = Clip;
        op.bounds = RectInt.Covering(reach, Margin).Intersect(op.clip);
        if (op.bounds.IsEmpty) return; // wholly clipped away: it draws nothing
        if (op.texture is RenderTarget t) op.version = t.version;
        ops.Add(op);
    }

    public void DrawTexture(Texture texture, Rect s, Rect uv, Color tint) =>
        Add(new Op { kind = OpKind.Texture, texture = texture, rect = s, uv = uv, color = tint }, s);

    public void DrawSliced(Texture texture, Rect s, Vector4 borderPx, float borderScale, Color tint) =>
        Add(new Op { kind = OpKind.Sliced, texture = texture, rect = s, border = borderPx, f = borderScale, color = tint }, s);

    public void DrawRect(Rect s, Color c) => Add(new Op { kind = OpKind.Rect, rect = s, color = c }, s);

    public void DrawRoundedRect(Rect s, float radius, Color c) =>
        Add(new Op { kind = OpKind.RoundedRect, rect = s, f = radius, color = c }, s);

    public void DrawCircle(Vector2 center, float radius, Color c) =>
        Add(new Op { kind = OpKind.Circle, point = center, f = radius, color = c },
            new Rect(center.X - radius, center.Y - radius, radius * 2, radius * 2));

    public void DrawText(FontAsset? font, string text, Vector2 bottomLeft, float size, Color c)
    {
        var w = measure?.Invoke(font, text, size).X ?? text.Length * size;
        // Glyphs reach a little past the measured box (accents, descenders, italics of the font's design).
        var reach = new Rect(bottomLeft.X - size * 0.25f, bottomLeft.Y - size * 0.4f, w + size * 0.5f, size * 1.8f);
        Add(new Op { kind = OpKind.Text, font = font, text = text, point = bottomLeft, f = size, color = c }, reach);
    }

    public void PushClip(Rect s)
    {
        var r = RectInt.Covering(s).Intersect(Clip);
        ops.Add(new Op { kind = OpKind.PushClip, rect = s, bounds = r });
        clips.Push(r);
    }

    public void PopClip()
    {
        if (clips.Count == 0) return;
        clips.Pop();
        ops.Add(new Op { kind = OpKind.PopClip });
    }

    /// <summary>
    /// The screen regions whose pixels differ between the frame <paramref name="before"/> drew and this
    /// one. Calls that changed count with their old and new reach; a render target that was drawn
    /// into counts with the part that changed only.
    /// </summary>
    public Damage DamageSince(DisplayList before) => DamageSince(before, targetsSinceShown: true);

    /// <summary>
    /// As <see cref="DamageSince(DisplayList)"/> against a list kept from some frames ago: a target
    /// drawn into since then counts whole, since its damage is known only since the last frame.
    /// </summary>
    public Damage DamageSinceKept(DisplayList kept) => DamageSince(kept, targetsSinceShown: false);

    Damage DamageSince(DisplayList before, bool targetsSinceShown)
    {
        var a = before.ops;
        var b = ops;
        var damage = new Damage();
        if (a.Count == b.Count)
        {
            for (int i = 0; i < b.Count; i++) AddChanged(damage, a[i], b[i], targetsSinceShown);
            return damage;
        }
        // Calls came or went: everything between the common head and tail may have moved.
        int head = 0, n = Math.Min(a.Count, b.Count);
        while (head < n && a[head].SameCall(b[head]) && a[head].version == b[head].version) head++;
        int tail = 0;
        while (tail < n - head && a[a.Count - 1 - tail].SameCall(b[b.Count - 1 - tail])
               && a[a.Count - 1 - tail].version == b[b.Count - 1 - tail].version) tail++;
        for (int i = head; i < a.Count - tail; i++) damage.Add(Reach(a[i]));
        for (int i = head; i < b.Count - tail; i++) damage.Add(Reach(b[i]));
        return damage;
    }

    static RectInt Reach(in Op op) => op.kind == OpKind.PopClip ? default : op.bounds;

    /// <summary>What changed in the first <paramref name="count"/> calls, which both lists have.</summary>
    public Damage DamageSince(DisplayList before, int count)
    {
        var damage = new Damage();
        for (int i = 0; i < count && i < ops.Count && i < before.ops.Count; i++) AddChanged(damage, before.ops[i], ops[i], true);
        return damage;
    }

    static void AddChanged(Damage damage, in Op was, in Op now, bool targetsSinceShown)
    {
        if (!was.SameCall(now)) { damage.Add(Reach(was)); damage.Add(Reach(now)); return; }
        if (was.version == now.version || now.texture is not RenderTarget t) return;
        damage.Add(targetsSinceShown ? TargetDamageOnScreen(now, t) : now.bounds);
    }

    /// <summary>How many calls this list begins with that <paramref name="other"/> begins with too.</summary>
    public int CommonHead(DisplayList other)
    {
        int n = Math.Min(ops.Count, other.ops.Count), i = 0;
        while (i < n && ops[i].SameCall(other.ops[i]) && ops[i].version == other.ops[i].version) i++;
        return i;
    }

    /// <summary>No clip is open after the first <paramref name="count"/> calls, so what follows can be drawn on its own.</summary>
    public bool ClipsClosedAt(int count)
    {
        int depth = 0;
        for (int i = 0; i < count && i < ops.Count; i++)
            depth += ops[i].kind switch { OpKind.PushClip => 1, OpKind.PopClip => -1, _ => 0 };
        return depth == 0;
    }

    /// <summary>The screen pixels the calls from <paramref name="from"/> on can touch.</summary>
    public Damage ReachFrom(int from)
    {
        var d = new Damage();
        for (int i = from; i < ops.Count; i++) d.Add(Reach(ops[i]));
        return d;
    }

    /// <summary>Makes this list a copy of <paramref name="other"/> (of its first <paramref name="count"/> calls).</summary>
    public void CopyFrom(DisplayList other, int count = int.MaxValue)
    {
        ops.Clear();
        ops.AddRange(count >= other.ops.Count ? other.ops : other.ops.GetRange(0, count));
        clips.Clear();
        screen = other.screen;
        measure = other.measure;
    }

    /// <summary>The part of a drawn render target that changed since the screen last showed it, in screen pixels.</summary>
    static RectInt TargetDamageOnScreen(in Op op, RenderTarget t)
    {
        var d = t.PeekDamage();
        if (d.IsEmpty || op.kind != OpKind.Texture || op.uv.width <= 0 || op.uv.height <= 0) return op.bounds;
        float sx = op.rect.width / (op.uv.width * t.width), sy = op.rect.height / (op.uv.height * t.height);
        var r = new Rect(op.rect.x + (d.x - op.uv.x * t.width) * sx, op.rect.y + (d.y - op.uv.y * t.height) * sy,
            d.width * sx, d.height * sy);
        // One texel of the target on screen, plus filtering.
        int texel = (int)MathF.Ceiling(MathF.Max(sx, sy));
        return RectInt.Covering(r, Margin + texel).Intersect(op.bounds);
    }

    /// <summary>
    /// Pixels an opaque rectangle paints over whatever lay there: its inside, less its rounded
    /// corners and a pixel of edge, cut by its clip.
    /// </summary>
    static RectInt OpaqueInside(in Op op)
    {
        if (op.kind is not (OpKind.Rect or OpKind.RoundedRect) || op.color.a < 1f) return default;
        float inset = op.kind == OpKind.RoundedRect ? MathF.Ceiling(MathF.Max(0, op.f)) + 1 : 0;
        int x0 = (int)MathF.Ceiling(op.rect.x + inset), y0 = (int)MathF.Ceiling(op.rect.y + inset);
        int x1 = (int)MathF.Floor(op.rect.xMax - inset), y1 = (int)MathF.Floor(op.rect.yMax - inset);
        return new RectInt(x0, y0, x1 - x0, y1 - y0).Intersect(op.clip);
    }

    /// <summary>Draws the recorded calls that reach into <paramref name="region"/>, clipped to it.</summary>
    public void Replay(IUiPainter painter, RectInt region, int from = 0, int to = int.MaxValue)
    {
        int end = Math.Min(ops.Count, to);
        // Nothing under the last opaque call that covers the whole region can show: start there.
        int first = from;
        for (int i = end - 1; i >= from; i--)
            if (OpaqueInside(ops[i]).Intersect(region) == region) { first = i; break; }
        painter.PushClip(ToRect(region));
        for (int i = 0; i < end; i++)
        {
            var op = ops[i];
            switch (op.kind)
            {
                case OpKind.PushClip: painter.PushClip(op.rect); continue;
                case OpKind.PopClip: painter.PopClip(); continue;
            }
            if (i < first || op.bounds.Intersect(region).IsEmpty) continue;
            switch (op.kind)
            {
                case OpKind.Texture: painter.DrawTexture(op.texture!, op.rect, op.uv, op.color); break;
                case OpKind.Sliced: painter.DrawSliced(op.texture!, op.rect, op.border, op.f, op.color); break;
                case OpKind.Rect: painter.DrawRect(op.rect, op.color); break;
                case OpKind.RoundedRect: painter.DrawRoundedRect(op.rect, op.f, op.color); break;
                case OpKind.Circle: painter.DrawCircle(op.point, op.f, op.color); break;
                case OpKind.Text: painter.DrawText(op.font, op.text!, op.point, op.f, op.color); break;
            }
        }
        painter.PopClip();
    }

    /// <summary>The screen has shown every target in this list as it is now.</summary>
    public void TakeTargetDamage()
    {
        foreach (var op in ops)
            if (op.texture is RenderTarget t) t.TakeDamage();
    }

    public static Rect ToRect(RectInt r) => new(r.x, r.y, r.width, r.height);
}

/// <summary>
/// What a frame must repaint: a few rectangles rather than one union, so changes far apart (four
/// corners of the window) cost their own pixels only. Rectangles that touch or lie close merge, and
/// once the list is full a new one joins the rectangle it grows least.
/// </summary>
public sealed class Damage
{
    public const int MaxRects = 6;
    // Rectangles this close are cheaper as one (one clear, one present) than as two, unless the one
    // would paint much that neither needs: a large area with a small one off its corner stays two.
    const int Near = 16;
    const long Waste = 64 * 64;

    readonly List<RectInt> rects = new();

    public IReadOnlyList<RectInt> Rects => rects;
    public bool IsEmpty => rects.Count == 0;
    public RectInt Bounds
    {
        get
        {
            var u = default(RectInt);
            foreach (var r in rects) u = u.Union(r);
            return u;
        }
    }

    public static Damage Of(RectInt r)
    {
        var d = new Damage();
        d.Add(r);
        return d;
    }

    public void Add(RectInt r)
    {
        if (r.IsEmpty) return;
        // Merging may bring the result close to others: keep folding until it stands apart.
        for (int i = 0; i < rects.Count;)
        {
            if (Joins(rects[i], r)) { r = r.Union(rects[i]); rects.RemoveAt(i); i = 0; }
            else i++;
        }
        if (rects.Count < MaxRects) { rects.Add(r); return; }
        int best = 0;
        long growth = long.MaxValue;
        for (int i = 0; i < rects.Count; i++)
        {
            long g = Area(rects[i].Union(r)) - Area(rects[i]);
            if (g < growth) { growth = g; best = i; }
        }
        var merged = rects[best].Union(r);
        rects.RemoveAt(best);
        Add(merged);
    }

    /// <summary>Cuts every rectangle to <paramref name="bounds"/>; those left empty go.</summary>
    public Damage Within(RectInt bounds)
    {
        var d = new Damage();
        foreach (var r in rects) d.Add(r.Intersect(bounds));
        return d;
    }

    static long Area(RectInt r) => (long)r.width * r.height;

    // Overlapping rectangles always join, so the list stays disjoint.
    static bool Joins(RectInt a, RectInt b)
    {
        if (!Close(a, b)) return false;
        if (!a.Intersect(b).IsEmpty) return true;
        long both = Area(a) + Area(b);
        return Area(a.Union(b)) - both <= Math.Max(Waste, both / 8);
    }

    static bool Close(RectInt a, RectInt b) =>
        a.x - Near < b.xMax && b.x - Near < a.xMax && a.y - Near < b.yMax && b.y - Near < a.yMax;
}
