using System.Collections;
using System.Numerics;
using DrawAlong.Engine;

namespace DrawAlong.App.Painting;

/// <summary>
/// Undo history: a ring of canvas snapshots taken when strokes end, and four counters.
/// A snapshot is the canvas as tiles in CPU memory (<see cref="CanvasTiles"/>). The history keeps a
/// tile set of what the canvas holds, so a snapshot reads back only the tiles that changed since the
/// last one and shares all others with it, and undo and redo write only the tiles that differ.
/// </summary>
public sealed partial class DrawingRecord : Component
{
    public int MaxRecordCount = 12;
    public Button? undoButton;
    public Button? redoButton;
    public CanvasTiles[]? RecordTextures = Array.Empty<CanvasTiles>();
    public int width;
    public int height;
    public int CurrentRecord = -1;
    public int RecordCount;
    public int UndoCount = -1;
    public int RedoCount;
    /// <summary>The canvas as it was at the last release, taken there and then.</summary>
    public CanvasTiles? rt;
    public RenderTarget? originalRenderTexture;

    /// <summary>Plays the undo sound; the page wires it to the sound manager.</summary>
    public Action? playUndoSound;

    // The canvas as the history last saw it; the canvas's own account of changes says what moved on since.
    CanvasTiles? canvasTiles;
    byte[] scratch = Array.Empty<byte>();
    // Tiles that fell out of the ring, made into new ones, so steady work allocates no tiles.
    readonly TilePool spare = new(0);
    readonly HashSet<byte[]> dropped = new(ReferenceEqualityComparer.Instance);
    // Sets handed out (a save on a worker reads one): their tiles are never reused while they live.
    readonly List<WeakReference<CanvasTiles>> lent = new();
    // The whole canvas as bytes for fills to work on in place, and the set it shows (null: unknown),
    // so a fill copies only the tiles that moved on since the last one.
    byte[]? image;
    CanvasTiles? imageShows;

    static IRenderDevice Device => Game.Current!.Render;

    public void StartRecord(Vector2 size)
    {
        width = (int)size.X;
        height = (int)size.Y;
        spare.Limit = (long)Math.Max(1, width) * Math.Max(1, height) * 4;
        if (undoButton != null) undoButton.interactable = false;
        if (redoButton != null) redoButton.interactable = false;
        SetInitialCounters();
        SetupButtons();
        StartRoutine(SetupRecordTexture());
    }

    IEnumerator SetupRecordTexture()
    {
        yield return Wait.EndOfFrame;
        int n = Math.Max(0, MaxRecordCount);
        var ring = new CanvasTiles[n];
        for (int i = 0; i < n; i++) ring[i] = new CanvasTiles(width, height);
        RecordTextures = ring;
    }

    public void Save(RenderTarget? renderTexture)
    {
        FinishPending();
        rt ??= new CanvasTiles(width, height);
        originalRenderTexture ??= renderTexture;
        if (renderTexture == null) return;
        Capture(renderTexture, rt);
        StartRoutine(SaveRecordTexture());
    }

    void Capture(RenderTarget source, CanvasTiles into)
    {
        var all = new RectInt(0, 0, into.width, into.height);
        if (source != originalRenderTexture)
        {
            // Not the canvas, so its changes say nothing against our tiles: read it whole.
            if (canvasTiles != null) into.CopyFrom(canvasTiles);
            into.Capture(Device, source, all, ref scratch, spare);
            return;
        }
        var changed = source.TakeChanges();
        if (canvasTiles == null)
        {
            // First sight of the canvas: trust nothing about what it held before.
            canvasTiles = new CanvasTiles(width, height);
            changed = all;
        }
        canvasTiles.Capture(Device, source, changed, ref scratch, spare);
        into.CopyFrom(canvasTiles);
    }

    /// <summary>
    /// The canvas as it is now, as tiles that never change: what the history already holds, with only
    /// what was drawn since its last look read from the device. Null when the history has not seen it yet.
    /// </summary>
    public CanvasTiles? CanvasNow(RenderTarget canvas)
    {
        if (!CatchUp(canvas)) return null;
        var now = new CanvasTiles(width, height);
        now.CopyFrom(canvasTiles!);
        lent.RemoveAll(w => !w.TryGetTarget(out _));
        lent.Add(new WeakReference<CanvasTiles>(now));
        return now;
    }

    /// <summary>
    /// The canvas as it is now, whole (width x height x 4), for the caller to change in place and hand
    /// back through <see cref="SaveWritten"/>; null when the history has not seen the canvas yet. The
    /// bytes are the history's own: nothing else may keep them.
    /// </summary>
    public byte[]? CanvasBytes(RenderTarget canvas)
    {
        if (!CatchUp(canvas)) return null;
        int bytes = width * height * 4;
        if (image == null || image.Length != bytes)
        {
            image = GC.AllocateUninitializedArray<byte>(bytes);
            imageShows = null;
        }
        canvasTiles!.CopyTo(image, imageShows);
        // Until the changed bytes come back, what they show is unknown.
        imageShows = null;
        return image;
    }

    bool CatchUp(RenderTarget canvas)
    {
        FinishPending();
        if (canvasTiles == null || canvas != originalRenderTexture || canvas.width != width || canvas.height != height) return false;
        // What is read here is folded into the history's view, so the next snapshot need not read it again.
        canvasTiles.Capture(Device, canvas, canvas.TakeChanges(), ref scratch, spare);
        return true;
    }

    IEnumerator SaveRecordTexture()
    {
        if (RecordTextures == null)
        {
            Log.Info("error 1");
            yield break;
        }
        while (RecordTextures.Length == 0) yield return Wait.EndOfFrame;
        FillSlot(AdvanceCounters());
    }

    /// <summary>Counts a new step, as the buttons show it, and gives the slot that is to hold it.</summary>
    int AdvanceCounters()
    {
        RedoCount = 0;
        CurrentRecord = wrap(CurrentRecord + 1);
        RecordCount = Math.Max(0, Math.Min(RecordCount + 1, MaxRecordCount));
        int s = CurrentRecord == -1 ? 0 : CurrentRecord;
        UndoCount = Math.Clamp(UndoCount + 1, 0, MaxRecordCount - 1);
        SetupButtons();
        return Slot(s);
    }

    /// <summary>Puts the last release's canvas into the ring's slot.</summary>
    void FillSlot(int index)
    {
        var slot = RecordTextures![index];
        slot.CollectTiles(dropped);
        slot.CopyFrom(rt!);
        Recycle();
    }

    /// <summary>Gives the tiles in <see cref="dropped"/> that no set holds any more to the spare pool.</summary>
    void Recycle()
    {
        foreach (var set in AllSets()) set.Unmark(dropped);
        foreach (var w in lent) if (w.TryGetTarget(out var set)) set.Unmark(dropped);
        // the fill's bytes are known by their tiles' references: those must not come back as other tiles
        imageShows?.Unmark(dropped);
        foreach (var t in dropped) spare.Give(t);
        dropped.Clear();
    }

    /// <summary>Sees every rectangle an undo or a redo writes to the canvas (tests check what is written).</summary>
    internal Action<RectInt>? wrote;

    /// <summary>Told after an undo or a redo changed the canvas.</summary>
    public Action? onChange;

    public void Undo()
    {
        // a step still landing counts before this one moves
        FinishPending();
        playUndoSound?.Invoke();
        CurrentRecord = wrap(CurrentRecord - 1);
        CopyBack();
        UndoCount--;
        RedoCount++;
        SetupButtons();
        onChange?.Invoke();
    }

    public void Redo()
    {
        // a step still landing counts before this one moves
        FinishPending();
        playUndoSound?.Invoke();
        CurrentRecord = wrap(CurrentRecord + 1);
        CopyBack();
        UndoCount++;
        RedoCount--;
        SetupButtons();
        onChange?.Invoke();
    }

    void CopyBack()
    {
        if (originalRenderTexture == null || RecordTextures == null || RecordTextures.Length == 0) return;
        var slot = RecordTextures[Slot(CurrentRecord)];
        var canvas = originalRenderTexture;
        // Paint drawn since the last snapshot is rewritten too, so the canvas ends exactly on the slot.
        slot.WriteInto(Device, canvas, canvasTiles, canvas.PeekChanges(), ref scratch, wrote);
        // Our own writes are no stroke: the next snapshot must not read them back.
        canvas.TakeChanges();
        canvasTiles ??= new CanvasTiles(width, height);
        canvasTiles.CopyFrom(slot);
    }

    /// <summary>CPU memory the history holds: each distinct tile once, the tile tables and the read buffer.</summary>
    public long HeldBytes
    {
        get
        {
            FinishPending();
            var seen = new HashSet<byte[]>(ReferenceEqualityComparer.Instance);
            long tables = 0;
            foreach (var set in AllSets())
            {
                set.CollectTiles(seen);
                tables += (long)set.Count * IntPtr.Size;
            }
            long tiles = 0;
            foreach (var t in seen) tiles += t.Length;
            return tiles + tables + scratch.Length + spare.HeldBytes + (image?.Length ?? 0);
        }
    }

    IEnumerable<CanvasTiles> AllSets()
    {
        if (RecordTextures != null) foreach (var s in RecordTextures) if (s != null) yield return s;
        if (rt != null) yield return rt;
        if (canvasTiles != null) yield return canvasTiles;
    }

    public void SetupButtons()
    {
        if (undoButton != null) undoButton.interactable = RecordCount > 0 && UndoCount > 0;
        if (redoButton != null) redoButton.interactable = RedoCount > 0 && UndoCount < RecordCount;
    }

    public void ResetAll()
    {
        FinishPending();
        SetInitialCounters();
        SetupButtons();
    }

    void SetInitialCounters()
    {
        CurrentRecord = -1;
        RecordCount = 0;
        UndoCount = -1;
        RedoCount = 0;
    }

    /// <summary>The non-negative remainder by the ring size, in floats as the counters are kept.</summary>
    public int wrap(int x)
    {
        float m = MaxRecordCount;
        float r = x - MathF.Floor(x / m) * m;
        r = Math.Clamp(r, 0, m);
        return Math.Clamp((int)r, 0, MaxRecordCount);
    }

    // wrap may return M itself for values that never occur; never index past the ring.
    int Slot(int s) => RecordTextures!.Length == 0 ? 0 : ((s % RecordTextures.Length) + RecordTextures.Length) % RecordTextures.Length;

    // Everything is CPU memory; the device holds nothing of ours.
    protected override void OnDestroy()
    {
        RecordTextures = Array.Empty<CanvasTiles>();
        rt = null;
        canvasTiles = null;
        scratch = Array.Empty<byte>();
        spare.Clear();
        lent.Clear();
        image = null;
        imageShows = null;
        pending = false;
    }
}
