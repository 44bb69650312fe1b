using System.Numerics;
using DrawAlong.Engine;

namespace DrawAlong.App.Painting;

/// <summary>
/// Keeps the canvas on screen at its image's own aspect: sits on the zoom viewport and centres it
/// in the paper at the largest size that fits, so a window of another shape letterboxes the
/// drawing instead of stretching it.
/// </summary>
public sealed class CanvasFit : Component
{
    public Drawing? drawing;
    /// <summary>Paper margin around the canvas, in layout units.</summary>
    public float inset = 18;

    protected override void Update() => Fit();

    public void Fit()
    {
        // Until the canvas exists the viewport fills the paper, and the canvas takes that shape.
        if (drawing?.rt is not { } rt || rt.height <= 0 || layoutRect.parentRect is not { } paper) return;
        float pw = paper.width - inset * 2, ph = paper.height - inset * 2;
        if (!(pw > 0 && ph > 0)) return;
        float aspect = rt.width / (float)rt.height;
        float w = pw, h = pw / aspect;
        if (h > ph) { h = ph; w = ph * aspect; }
        var r = layoutRect;
        var centre = new Vector2(0.5f, 0.5f);
        var size = new Vector2(w, h);
        if (r.anchorMin == centre && r.anchorMax == centre && r.sizeOffset == size && r.anchoredPosition == Vector2.Zero) return;
        r.Place(centre, centre, Vector2.Zero, size);
    }
}
