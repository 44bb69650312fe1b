/*
 * Computes where scene objects and UI rectangles lie, from values stored relative to their
 * parents. Nothing derived is cached: each read of a position, size or corner climbs the parent
 * chain, so a change to a parent shows in its children at the next read. LayoutRect overrides
 * localPosition to derive it from anchors, pivot and the parent's rect, and the conversions
 * inherited from Transform then work on it unchanged. Its size comes from the parent's Size, its
 * rect from size and pivot, and its world corners from pushing that rect through TransformPoint.
 */
using System.Numerics;

namespace DrawAlong.Engine;

/// <summary>Position and scale relative to the parent; no rotation is needed by this app.</summary>
public class Transform
{
    public readonly SceneObject sceneObject;
    /// <summary>
    /// A LayoutRect reads this only while it has no parent rectangle; under one, its position is
    /// derived instead.
    /// </summary>
    protected Vector3 localPos;
    public Vector3 localScale = Vector3.One;

    internal Transform(SceneObject owner) { sceneObject = owner; }

    public Transform? parent => sceneObject.parent?.transform;

    public virtual Vector3 localPosition { get => localPos; set => localPos = value; }

    /// <summary>World position of this transform's origin (for UI, its pivot).</summary>
    public Vector3 position
    {
        get => parent is { } p ? p.TransformPoint(localPosition) : localPosition;
        set => localPosition = parent is { } p ? p.InverseTransformPoint(value) : value;
    }

    public Vector3 worldScale => parent is { } p ? p.worldScale * localScale : localScale;

    public Vector3 TransformPoint(Vector3 local)
    {
        // Scale applies before the offset, then the parent does the same to the result: local 3 at
        // scale 2 and position 10 gives 16 in the parent.
        var w = localPosition + local * localScale;
        return parent is { } p ? p.TransformPoint(w) : w;
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        // Undoes the outermost ancestor first, the reverse order of TransformPoint. An axis with
        // zero scale can't be inverted and yields 0, which also keeps NaN and infinity out of
        // positions set through it.
        var inParent = parent is { } p ? p.InverseTransformPoint(world) : world;
        var s = localScale;
        return new Vector3(
            s.X != 0 ? (inParent.X - localPosition.X) / s.X : 0,
            s.Y != 0 ? (inParent.Y - localPosition.Y) / s.Y : 0,
            s.Z != 0 ? (inParent.Z - localPosition.Z) / s.Z : 0);
    }
}

/// <summary>
/// A UI rectangle laid out in its parent: anchors (fractions of the parent), offsets from the
/// anchors, a pivot (fraction of itself), and a local scale. Corners in world space are screen pixels.
/// </summary>
public sealed class LayoutRect : Transform
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;
    public Vector2 sizeOffset = new(100, 100);
    public Vector2 pivot = new(0.5f, 0.5f);
    float z;

    internal LayoutRect(SceneObject owner) : base(owner) { }

    /// <summary>
    /// Null without a parent or under a plain Transform; the rectangle then ignores its anchors.
    /// </summary>
    public LayoutRect? parentRect => parent as LayoutRect;

    /// <summary>The topmost layout rectangle above (or this one).</summary>
    public LayoutRect root
    {
        get
        {
            var r = this;
            while (r.parentRect is { } p) r = p;
            return r;
        }
    }

    /// <summary>Rectangle in own local space, relative to the pivot: (xMin, yMin, width, height).</summary>
    public Rect rect
    {
        get
        {
            var size = Size;
            return new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        }
    }

    public Vector2 Size
    {
        get
        {
            if (parentRect is not { } p) return sizeOffset;
            var ps = p.Size;
            // Anchors that are apart add their share of the parent: anchors 0 to 1 in a parent 800
            // wide with sizeOffset -20 give 780. Local scale plays no part.
            return sizeOffset + (anchorMax - anchorMin) * ps;
        }
    }

    public float width => Size.X;
    public float height => Size.Y;

    public Vector2 offsetMin
    {
        get => anchoredPosition - sizeOffset * pivot;
        set
        {
            // Read before sizeOffset changes, since offsetMax is computed from both fields. With
            // pivot 0.5, size 100 and position 0, setting -30 gives size 80 and position 10, so
            // the far edge stays at 50.
            var max = offsetMax;
            sizeOffset = max - value;
            anchoredPosition = value + sizeOffset * pivot;
        }
    }

    public Vector2 offsetMax
    {
        get => anchoredPosition + sizeOffset * (Vector2.One - pivot);
        set
        {
            var min = offsetMin;
            sizeOffset = value - min;
            anchoredPosition = min + sizeOffset * pivot;
        }
    }

    public override Vector3 localPosition
    {
        get
        {
            if (parentRect is not { } p) return localPos;
            var pr = p.rect;
            var ps = new Vector2(pr.width, pr.height);
            var pmin = new Vector2(pr.x, pr.y);
            var aMin = pmin + anchorMin * ps;
            var aMax = pmin + anchorMax * ps;
            // The pivot also picks the point between the anchors that anchoredPosition is measured
            // from: anchors at -400 and 400 with pivot 0.25 give -200.
            var reference = aMin + (aMax - aMin) * pivot;
            var pos = reference + anchoredPosition;
            return new Vector3(pos.X, pos.Y, z);
        }
        set
        {
            if (parentRect is null) { localPos = value; return; }
            // Moves by the difference from the current position, so anchors, pivot and size stay
            // as they are.
            var cur = localPosition;
            anchoredPosition += new Vector2(value.X - cur.X, value.Y - cur.Y);
            z = value.Z;
        }
    }

    /// <summary>Sets anchors, offsets and pivot to cover the parent with the given insets.</summary>
    public void Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        pivot = new Vector2(0.5f, 0.5f);
        // Insets 10 left and 30 right in a parent 800 wide give sizeOffset -40 and position -10:
        // width 760, spanning 10 to 770.
        sizeOffset = new Vector2(-(left + right), -(bottom + top));
        anchoredPosition = new Vector2((left - right) * 0.5f, (bottom - top) * 0.5f);
    }

    /// <summary>Places the rectangle at one anchor point of the parent with a fixed size.</summary>
    public void Place(Vector2 anchor, Vector2 pivotAt, Vector2 position, Vector2 size)
    {
        // With both anchors equal the parent's size drops out, so sizeOffset is the whole size.
        anchorMin = anchorMax = anchor;
        pivot = pivotAt;
        anchoredPosition = position;
        sizeOffset = size;
    }

    /// <summary>Corners in world space: 0 bottom-left, 1 top-left, 2 top-right, 3 bottom-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        // The span needs room for four corners; a shorter one throws.
        var r = rect;
        corners[0] = TransformPoint(new Vector3(r.x, r.y, 0));
        corners[1] = TransformPoint(new Vector3(r.x, r.y + r.height, 0));
        corners[2] = TransformPoint(new Vector3(r.x + r.width, r.y + r.height, 0));
        corners[3] = TransformPoint(new Vector3(r.x + r.width, r.y, 0));
    }

    public Vector3[] GetWorldCorners()
    {
        var c = new Vector3[4];
        GetWorldCorners(c);
        return c;
    }

    /// <summary>The world-space rectangle (screen pixels, bottom-left origin).</summary>
    public Rect WorldRect
    {
        get
        {
            Span<Vector3> c = stackalloc Vector3[4];
            GetWorldCorners(c);
            // Without rotation two opposite corners are enough; min and max keep the size positive
            // when a negative scale flips them.
            float x0 = MathF.Min(c[0].X, c[2].X), x1 = MathF.Max(c[0].X, c[2].X);
            float y0 = MathF.Min(c[0].Y, c[2].Y), y1 = MathF.Max(c[0].Y, c[2].Y);
            return new Rect(x0, y0, x1 - x0, y1 - y0);
        }
    }

    public bool ContainsScreenPoint(Vector2 p)
    {
        var r = WorldRect;
        return p.X >= r.x && p.X < r.xMax && p.Y >= r.y && p.Y < r.yMax;
    }
}

public readonly record struct Rect(float x, float y, float width, float height)
{
    public float xMax => x + width;
    public float yMax => y + height;
    public Vector2 center => new(x + width * 0.5f, y + height * 0.5f);
    public Vector2 min => new(x, y);
    public Vector2 size => new(width, height);
    /// <summary>
    /// The upper edges are excluded, so rectangles sharing an edge don't both contain a point on
    /// it.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= x && p.X < xMax && p.Y >= y && p.Y < yMax;
    public Rect Intersect(Rect o)
    {
        float x0 = MathF.Max(x, o.x), y0 = MathF.Max(y, o.y);
        float x1 = MathF.Min(xMax, o.xMax), y1 = MathF.Min(yMax, o.yMax);
        // Disjoint rectangles give zero width or height, not a negative one, and such a result
        // contains no point.
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }
}
