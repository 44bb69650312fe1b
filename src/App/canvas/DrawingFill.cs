using System.Buffers;
using System.Numerics;
using DrawAlong.App.Audio;
using DrawAlong.Engine;

namespace DrawAlong.App.Painting;

public sealed partial class Drawing
{
    // A fill on a busy page takes most of a frame, more on a loaded machine, so where workers may run
    // it runs on one and lands (upload and undo step) on the next frame. Until then the canvas and the
    // history are the fill's: whatever next draws, reads or changes them lands it first (FinishFill).
    Task<RectInt>? fillJob;
    AsyncResult<bool>? fillDone;
    byte[]? fillImage;
    bool fillRented;

    /// <summary>Whether a fill is still running on a worker, not yet on the canvas.</summary>
    public bool FillRunning => fillJob != null;

    /// <summary>The fill bucket where the pointer's button went down, as a tap on the canvas calls it; false when that is off the canvas.</summary>
    public bool FillAtPointer()
    {
        HidePanels();
        if (rt == null || !GetPositionInRect(DrawingArea, rt.width, rt.height, PressPoint, out var at)) return false;
        return FillAt(new Vector2(at.X, at.Y), SelectedColor);
    }

    /// <summary>
    /// Fills the area under <paramref name="canvasPoint"/> (canvas pixels from its centre, as strokes take
    /// them) with <paramref name="colour"/>, as one undo step. Only the changed rectangle goes to the
    /// device; false when nothing changes. With workers on, the canvas shows it from the next frame.
    /// </summary>
    public bool FillAt(Vector2 canvasPoint, Color colour)
    {
        if (rt == null) return false;
        int w = rt.width, h = rt.height;
        int x = (int)MathF.Floor(canvasPoint.X + w * 0.5f), y = (int)MathF.Floor(canvasPoint.Y + h * 0.5f);
        if (float.IsNaN(canvasPoint.X) || float.IsNaN(canvasPoint.Y) || (uint)x >= (uint)w || (uint)y >= (uint)h) return false;
        FinishFill();
        var device = Game.Current!.Render;
        // Stamps still queued belong under the fill.
        RenderCamera?.Render();
        // The history's own copy of the canvas, brought up to date tile by tile; without one, read it back.
        var image = drawingRecord?.CanvasBytes(rt);
        bool rented = image == null;
        int bytes = w * h * 4;
        if (image == null)
        {
            image = ArrayPool<byte>.Shared.Rent(bytes);
            device.ReadPixels(rt, new RectInt(0, 0, w, h), image.AsSpan(0, bytes));
        }
        // The seed pixel itself always changes unless it has the fill's colour already.
        if (BitConverter.ToUInt32(image, (y * w + x) * 4) == FloodFill.Premultiplied(colour))
        {
            if (rented) ArrayPool<byte>.Shared.Return(image);
            return false;
        }
        fillImage = image;
        fillRented = rented;
        if (drawingRecord != null && Platform.Current!.Assets.Threaded)
        {
            var done = fillDone = new AsyncResult<bool>();
            drawingRecord.landWrites = FinishFill;
            fillJob = Task.Run(() =>
            {
                try { return FloodFill.Fill(image.AsSpan(0, bytes), w, h, x, y, colour); }
                finally { done.Complete(true); }
            });
            StartRoutine(LandFill(done));
        }
        else
        {
            Land(FloodFill.Fill(image.AsSpan(0, bytes), w, h, x, y, colour));
        }
        Sfx(SoundManager.Sound.OnFinishDrawing);
        Document.MarkChanged();
        return true;
    }

    IEnumerator<object?> LandFill(AsyncResult<bool> done)
    {
        yield return done;
        if (fillDone == done) FinishFill();
    }

    /// <summary>Lands a fill still running on a worker: waits for it, uploads what it changed and records the step.</summary>
    public void FinishFill()
    {
        if (fillJob is not { } job) return;
        fillJob = null;
        fillDone = null;
        RectInt changed;
        try { changed = job.Result; }
        catch (AggregateException e)
        {
            // The history's bytes may be half filled: they are copied afresh on the next use.
            Log.Info("fill abandoned: " + e.InnerException?.Message);
            Release();
            return;
        }
        if (rt == null || rt.Released) { Release(); return; }
        Land(changed);
    }

    /// <summary>The page is going: a running fill is let finish (it writes into our buffer) and dropped.</summary>
    void DropFill()
    {
        if (fillJob is { } job)
        {
            fillJob = null;
            try { job.Wait(); } catch (AggregateException) { }
        }
        Release();
    }

    void Land(RectInt changed)
    {
        var image = fillImage!;
        try
        {
            Upload(Game.Current!.Render, image, rt!.width, changed);
            drawingRecord?.SaveWritten(rt, image, changed);
        }
        finally { Release(); }
    }

    void Release()
    {
        if (fillRented && fillImage != null) ArrayPool<byte>.Shared.Return(fillImage);
        fillImage = null;
        fillRented = false;
    }

    /// <summary>The rectangle's rows out of a whole image, packed as the device takes them.</summary>
    void Upload(IRenderDevice device, byte[] image, int width, RectInt r)
    {
        // Whole rows lie packed in the image already. Past half the width, sending the rows whole (the
        // bytes beside the rectangle are the canvas's own) costs the device less than a packed copy.
        if (r.width * 2 > width) r = new RectInt(0, r.y, width, r.height);
        int rowBytes = r.width * 4, bytes = rowBytes * r.height;
        if (r.x == 0 && r.width == width)
        {
            device.WritePixels(rt!, r, image.AsSpan(r.y * rowBytes, bytes));
            return;
        }
        var part = ArrayPool<byte>.Shared.Rent(bytes);
        try
        {
            for (int row = 0; row < r.height; row++)
                Buffer.BlockCopy(image, ((r.y + row) * width + r.x) * 4, part, row * rowBytes, rowBytes);
            device.WritePixels(rt!, r, part.AsSpan(0, bytes));
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(part);
        }
    }
}
