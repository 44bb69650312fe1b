using System.Collections;
using System.Numerics;
using DrawAlong.Engine;

namespace DrawAlong.App.Painting;

/// <summary>
/// Undo history: a ring of whole-canvas snapshots taken when strokes end, and four counters.
/// Every snapshot, undo and redo is one copy between render targets on the device.
/// </summary>
public sealed class DrawingRecord : Component
{
    public int MaxRecordCount = 12;
    public Button? undoButton;
    public Button? redoButton;
    public RenderTarget[]? RecordTextures = Array.Empty<RenderTarget>();
    public int width;
    public int height;
    public int CurrentRecord = -1;
    public int RecordCount;
    public int UndoCount = -1;
    public int RedoCount;
    public RenderTarget? rt;
    public RenderTarget? originalRenderTexture;

    /// <summary>Plays the undo sound; the page wires it to the sound manager.</summary>
    public Action? playUndoSound;

    static IRenderDevice Device => Game.Current!.Render;

    public void StartRecord(Vector2 size)
    {
        width = (int)size.X;
        height = (int)size.Y;
        if (undoButton != null) undoButton.interactable = false;
        if (redoButton != null) redoButton.interactable = false;
        SetInitialCounters();
        SetupButtons();
        StartRoutine(SetupRecordTexture());
    }

    IEnumerator SetupRecordTexture()
    {
        yield return Wait.EndOfFrame;
        ReleaseRing();
        int n = Math.Max(0, MaxRecordCount);
        var ring = new RenderTarget[n];
        for (int i = 0; i < n; i++) ring[i] = Device.CreateRenderTarget(Math.Max(1, width), Math.Max(1, height));
        RecordTextures = ring;
    }

    public void Save(RenderTarget? renderTexture)
    {
        rt ??= Device.CreateRenderTarget(Math.Max(1, width), Math.Max(1, height));
        originalRenderTexture ??= renderTexture;
        if (renderTexture == null) return;
        Device.Copy(renderTexture, rt);
        StartRoutine(SaveRecordTexture());
    }

    IEnumerator SaveRecordTexture()
    {
        if (RecordTextures == null)
        {
            Log.Info("error 1");
            yield break;
        }
        while (RecordTextures.Length == 0) yield return Wait.EndOfFrame;
        RedoCount = 0;
        CurrentRecord = wrap(CurrentRecord + 1);
        RecordCount = Math.Max(0, Math.Min(RecordCount + 1, MaxRecordCount));
        int s = CurrentRecord == -1 ? 0 : CurrentRecord;
        Device.Copy(rt!, RecordTextures[Slot(s)]);
        UndoCount = Math.Clamp(UndoCount + 1, 0, MaxRecordCount - 1);
        SetupButtons();
    }

    public void Undo()
    {
        playUndoSound?.Invoke();
        CurrentRecord = wrap(CurrentRecord - 1);
        CopyBack();
        UndoCount--;
        RedoCount++;
        SetupButtons();
    }

    public void Redo()
    {
        playUndoSound?.Invoke();
        CurrentRecord = wrap(CurrentRecord + 1);
        CopyBack();
        UndoCount++;
        RedoCount--;
        SetupButtons();
    }

    void CopyBack()
    {
        if (originalRenderTexture == null || RecordTextures == null || RecordTextures.Length == 0) return;
        Device.Copy(RecordTextures[Slot(CurrentRecord)], originalRenderTexture);
    }

    public void SetupButtons()
    {
        if (undoButton != null) undoButton.interactable = RecordCount > 0 && UndoCount > 0;
        if (redoButton != null) redoButton.interactable = RedoCount > 0 && UndoCount < RecordCount;
    }

    public void ResetAll()
    {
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

    void ReleaseRing()
    {
        if (RecordTextures == null) return;
        foreach (var t in RecordTextures) t?.Release();
    }

    protected override void OnDestroy()
    {
        ReleaseRing();
        rt?.Release();
    }
}
