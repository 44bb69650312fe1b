using System.Buffers;
using System.Numerics;
using DrawAlong.App.Audio;
using DrawAlong.Engine;

namespace DrawAlong.App.Painting;

public sealed partial class Drawing
{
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
    /// device; false when nothing changed.
    /// </summary>
    public bool FillAt(Vector2 canvasPoint, Color colour)
    {
        if (rt == null) return false;
        int w = rt.width, h = rt.height;
        int x = (int)MathF.Floor(canvasPoint.X + w * 0.5f), y = (int)MathF.Floor(canvasPoint.Y + h * 0.5f);
        if (float.IsNaN(canvasPoint.X) || float.IsNaN(canvasPoint.Y) || (uint)x >= (uint)w || (uint)y >= (uint)h) return false;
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
        try
        {
            var changed = FloodFill.Fill(image.AsSpan(0, bytes), w, h, x, y, colour);
            if (changed.IsEmpty) return false;
            Upload(device, image, w, changed);
            drawingRecord?.SaveWritten(rt, image, changed);
        }
        finally
        {
            if (rented) ArrayPool<byte>.Shared.Return(image);
        }
        Sfx(SoundManager.Sound.OnFinishDrawing);
        Document.MarkChanged();
        return true;
    }

    /// <summary>The rectangle's rows out of a whole image, packed as the device takes them.</summary>
    void Upload(IRenderDevice device, byte[] image, int width, RectInt r)
    {
        int rowBytes = r.width * 4, bytes = rowBytes * r.height;
        if (r.x == 0 && r.width == width)
        {
            // whole rows lie packed in the image already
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
