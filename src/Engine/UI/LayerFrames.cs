namespace DrawAlong.Engine;

/// <summary>
/// A layer over most of the window (a card's shade, the gate) would cost two whole-window repaints of
/// the page beneath: one as it opens and one as it leaves. Opening, it is drawn over the pixels already
/// shown, after they are copied aside with the calls that drew them; leaving, the copy is put back and
/// only what changed beneath meanwhile (by the two lists' comparison) is repainted.
/// </summary>
sealed class LayerFrames
{
    readonly DisplayList kept = new();

    /// <summary>Pixels and calls of the frame beneath an open layer are held.</summary>
    public bool Holding { get; private set; }

    static long Area(Damage d)
    {
        long a = 0;
        foreach (var r in d.Rects) a += (long)r.width * r.height;
        return a;
    }

    /// <summary>
    /// Paints the frame the cheap way where one applies and returns what it changed on screen, or
    /// null when the frame is to be painted as usual.
    /// </summary>
    public Damage? TryPaint(IScreenPresenter presenter, IFrameKeeper keeper, DisplayList drawing, DisplayList shown,
        Damage damage, bool wholeFrame, RectInt whole, Color background)
    {
        if (wholeFrame) { Drop(keeper); return null; }
        long area = Area(damage);
        // Small changes are cheap as they are.
        if (area * 2 < (long)whole.width * whole.height) return null;
        if (Holding)
        {
            var beneath = drawing.DamageSinceKept(kept).Within(whole);
            if (Area(beneath) * 2 < area)
            {
                bool back = keeper.RestoreFrame();
                Drop(keeper);
                if (!back) return null;
                foreach (var region in beneath.Rects)
                {
                    presenter.BeginFrame(background, region);
                    try { drawing.Replay(presenter.Painter, region); }
                    finally { presenter.EndFrame(region); }
                }
                keeper.Show(whole);
                return Damage.Of(whole);
            }
            // The page beneath is no longer the one kept (a new page, or it changed under the layer).
            if (kept.CommonHead(drawing) < kept.Count) Drop(keeper);
        }
        int n = shown.Count;
        // With nothing shown beneath (a first, empty frame) there is no page to keep.
        if (n == 0 || drawing.Count <= n || !shown.ClipsClosedAt(n) || !drawing.ClipsClosedAt(n)) return null;
        var page = new Damage();
        if (shown.CommonHead(drawing) < n)
        {
            // Something beneath moved in the frame the layer opened (an animation on the page): as long as
            // that is small, it is repainted first and the layer drawn over it as usual.
            page = drawing.DamageSince(shown, n).Within(whole);
            if (Area(page) * 2 >= area) return null;
            foreach (var region in page.Rects)
            {
                presenter.BeginFrame(background, region);
                try { drawing.Replay(presenter.Painter, region, 0, n); }
                finally { presenter.EndFrame(region); }
            }
        }
        // A layer opened over exactly what is shown.
        if (!Holding && keeper.KeepFrame())
        {
            kept.CopyFrom(drawing, n);
            Holding = true;
        }
        var over = drawing.ReachFrom(n).Within(whole);
        foreach (var region in over.Rects)
        {
            keeper.BeginOver(region);
            try { drawing.Replay(presenter.Painter, region, n); }
            finally { presenter.EndFrame(region); }
        }
        foreach (var r in page.Rects) over.Add(r);
        return over;
    }

    public void Drop(IFrameKeeper keeper)
    {
        if (!Holding) return;
        Holding = false;
        kept.Begin(1, 1, null);
        keeper.DropFrame();
    }
}
