using System.Text.RegularExpressions;
using DrawAlong.App.Startup;
using DrawAlong.Engine;

namespace DrawAlong.App.Painting;

/// <summary>
/// A saved drawing as a file: it names, inside the PNG, the picture it was drawn from, and it can be
/// put back on the canvas to go on with it.
/// </summary>
public static class DrawingFile
{
    /// <summary>The PNG text entry naming the picture; image viewers ignore it.</summary>
    public const string PictureKeyword = "DrawAlong picture";
    /// <summary>A saved drawing larger than this, on a side or in bytes, is not reopened.</summary>
    public const int MaxSide = 4096;
    public const long MaxBytes = 64L << 20;

    static readonly Regex PictureName = new("^[A-Za-z][A-Za-z0-9_]{0,63}$");

    /// <summary>The text entries to save with a drawing of this picture (none when there is no picture).</summary>
    public static (string, string)[] TextFor(string? picture) =>
        picture != null && PictureName.IsMatch(picture) ? new[] { (PictureKeyword, picture) } : Array.Empty<(string, string)>();

    /// <summary>The picture a saved file was drawn from; "" for older files or anything that is no plain name.</summary>
    public static string PictureOf(ReadOnlySpan<byte> png) =>
        Png.ReadText(png, PictureKeyword, 64) is { } name && PictureName.IsMatch(name) ? name : "";

    /// <summary>Reads a saved drawing, capped in size; only a plain file is opened.</summary>
    public static ImageData? Read(string path, out string picture, out string? error)
    {
        picture = "";
        var bytes = RegularFile.ReadCapped(path, MaxBytes, out error);
        if (bytes == null) return null;
        picture = PictureOf(bytes);
        return Png.Decode(bytes, out error, MaxSide);
    }

    /// <summary>
    /// The canvas's bytes for a drawing: premultiplied, rows from the bottom, the drawing fitted centred
    /// inside width x height keeping its shape; the rest stays clear.
    /// </summary>
    public static byte[] CanvasBytes(ImageData img, int width, int height)
    {
        var dst = new byte[width * height * 4];
        float s = MathF.Min((float)width / img.Width, (float)height / img.Height);
        if (img.Width == width && img.Height == height) s = 1;
        int fw = Math.Max(1, (int)MathF.Round(img.Width * s)), fh = Math.Max(1, (int)MathF.Round(img.Height * s));
        int ox = (width - fw) / 2, oy = (height - fh) / 2;
        var src = img.Pixels;
        for (int y = 0; y < fh; y++)
        {
            int sy = Math.Min(img.Height - 1, (int)((y + 0.5f) / s));
            int row = (height - 1 - (oy + y)) * width;
            for (int x = 0; x < fw; x++)
            {
                int sx = Math.Min(img.Width - 1, (int)((x + 0.5f) / s));
                int si = (sy * img.Width + sx) * 4, di = (row + ox + x) * 4;
                int a = src[si + 3];
                dst[di] = (byte)((src[si] * a + 127) / 255);
                dst[di + 1] = (byte)((src[si + 1] * a + 127) / 255);
                dst[di + 2] = (byte)((src[si + 2] * a + 127) / 255);
                dst[di + 3] = (byte)a;
            }
        }
        return dst;
    }

    /// <summary>
    /// Starts putting the saved drawing the page was opened with back on the page's canvas: decoded on a worker, drawn in
    /// when ready and kept as the first state of the history. A file that cannot be read leaves a clear canvas.
    /// </summary>
    public static AsyncResult<bool>? Restore(Drawing page)
    {
        var path = page.request.savedPath;
        if (path == "" || page.rt is not { } rt) return null;
        int w = rt.width, h = rt.height;
        return Platform.Current!.Assets.LoadFileAsync(path, f =>
        {
            var img = Read(f, out _, out var err);
            if (img == null) Log.Info("Drawing not reopened: " + Path.GetFileName(f) + " (" + err + ")");
            return (img, err);
        }, img =>
        {
            if (rt.Released) return false;
            page.FinishFill();
            Game.Current!.Render.WritePixels(rt, new RectInt(0, 0, w, h), CanvasBytes(img, w, h));
            page.drawingRecord?.Save(rt);
            Log.Info("Drawing reopened: " + Path.GetFileName(path));
            return true;
        });
    }
}
