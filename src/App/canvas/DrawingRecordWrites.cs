using System.Collections;
using DrawAlong.Engine;

namespace DrawAlong.App.Painting;

public sealed partial class DrawingRecord
{
    // A fill's step whose tiles are still to be taken from the history's bytes: the tap's frame only
    // fills and uploads, and the capture follows on the next frame. Anything that reads or changes
    // the history finishes it first (FinishPending), so it always sees the steps in order.
    bool pending;
    RectInt pendingRegion;
    int pendingSlot = -1;

    /// <summary>Lands writes to the canvas still under way (a fill on a worker) before the history is read or changed.</summary>
    public Action? landWrites;

    /// <summary>
    /// A step whose pixels the app wrote itself (a fill): <paramref name="image"/> is the whole canvas as
    /// now uploaded, changed only inside <paramref name="region"/>. The snapshot is taken from it, so
    /// nothing is read back from the device. When the bytes are the history's own (from
    /// <see cref="CanvasBytes"/>) the step counts at once and its tiles are taken on the next frame.
    /// </summary>
    public void SaveWritten(RenderTarget canvas, byte[] image, RectInt region)
    {
        FinishPending();
        rt ??= new CanvasTiles(width, height);
        originalRenderTexture ??= canvas;
        if (canvas != originalRenderTexture || canvas.width != width || canvas.height != height)
        {
            Save(canvas);
            return;
        }
        if (canvasTiles == null)
        {
            canvasTiles = new CanvasTiles(width, height);
            region = new RectInt(0, 0, width, height);
        }
        // The caller started from what the history holds, so only the upload is new on the canvas.
        canvas.TakeChanges();
        if (image != this.image || RecordTextures == null || RecordTextures.Length == 0)
        {
            // a buffer the caller takes back, or a ring not made yet: no waiting on either
            canvasTiles.Capture(image, region, spare);
            rt.CopyFrom(canvasTiles);
            if (image == this.image) MarkImageShown();
            StartRoutine(SaveRecordTexture());
            return;
        }
        // the bytes stay as they are until the next fill asks for them, which finishes this first
        pending = true;
        pendingRegion = region;
        pendingSlot = AdvanceCounters();
        StartRoutine(CaptureNextFrame());
    }

    IEnumerator CaptureNextFrame()
    {
        yield return null;
        FinishPending();
    }

    /// <summary>Takes the tiles of a fill's step still waiting, so the history is whole; nothing when none waits.</summary>
    public void FinishPending()
    {
        landWrites?.Invoke();
        if (!pending) return;
        pending = false;
        if (canvasTiles == null || image == null || RecordTextures == null || RecordTextures.Length == 0) return;
        canvasTiles.Capture(image, pendingRegion, spare);
        rt!.CopyFrom(canvasTiles);
        MarkImageShown();
        FillSlot(pendingSlot);
    }

    // changed only inside the region, which the tiles now hold: the bytes show them exactly
    void MarkImageShown()
    {
        imageShows ??= new CanvasTiles(width, height);
        imageShows.CopyFrom(canvasTiles!);
    }
}
