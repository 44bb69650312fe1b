using DrawAlong.Engine;

namespace DrawAlong.App.Painting;

public sealed partial class DrawingRecord
{
    /// <summary>
    /// A step whose pixels the app wrote itself (a fill): <paramref name="image"/> is the whole canvas as
    /// now uploaded, changed only inside <paramref name="region"/>. The snapshot is taken from it, so
    /// nothing is read back from the device.
    /// </summary>
    public void SaveWritten(RenderTarget canvas, byte[] image, RectInt region)
    {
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
        canvasTiles.Capture(image, region, spare);
        rt.CopyFrom(canvasTiles);
        if (image == this.image)
        {
            // changed only inside the region, which the tiles now hold: the bytes show them exactly
            imageShows ??= new CanvasTiles(width, height);
            imageShows.CopyFrom(canvasTiles);
        }
        StartRoutine(SaveRecordTexture());
    }
}
