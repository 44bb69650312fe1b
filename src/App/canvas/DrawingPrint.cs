using DrawAlong.App.Parental;
using DrawAlong.App.UiKit;
using DrawAlong.Engine;

namespace DrawAlong.App.Painting;

/// <summary>Printing a drawing for the fridge: behind the parental gate, flattened on white, the notice says how it went.</summary>
public static class DrawingPrint
{
    public const string Icon = "UI/IconPrint";
    public const string Title = "DrawAlong drawing";

    /// <summary>Asks the grown-up first, then prints what <paramref name="image"/> gives at that moment.</summary>
    public static void PrintGuarded(Func<ImageData?> image) => ParentalGate.Guard(() => Print(image()));

    /// <summary>Prints a straight-alpha drawing; null (nothing could be read) shows the failure at once.</summary>
    public static void Print(ImageData? image)
    {
        var platform = Platform.Current;
        if (image == null || platform == null)
        {
            Notice.Show(Icon, ok: false, "The drawing could not be read.");
            return;
        }
        platform.Print(image, Title, r => Notice.Show(Icon, r.ok, r.ok ? null : r.reason));
    }

    /// <summary>A saved drawing from the gallery; a missing or broken file is logged and reads as null.</summary>
    public static ImageData? ReadSaved(string path)
    {
        // the gallery's own reader: capped in size, a plain file only
        var image = DrawingFile.Read(path, out _, out var error);
        if (image == null) Log.Info($"Not printed: {path}: {error}");
        return image;
    }
}

public sealed partial class Drawing
{
    /// <summary>The canvas as it is now, straight alpha like a saved drawing; null before the page has one.</summary>
    public ImageData? CanvasImage()
    {
        if (rt == null) return null;
        RenderCamera?.Render();
        int w = rt.width, h = rt.height;
        var raw = new byte[w * h * 4];
        var held = drawingRecord?.CanvasNow(rt);
        if (held != null) held.CopyTo(raw);
        else Game.Current!.Render.ReadPixels(rt, new RectInt(0, 0, w, h), raw);
        var image = new ImageData(w, h);
        SoftwareRenderDevice.Unpremultiply(raw, w, h, image.Pixels);
        return image;
    }

    /// <summary>Ctrl+P on the page: the grown-up answers the gate, then the canvas goes to the printer.</summary>
    public void PrintDrawing() => DrawingPrint.PrintGuarded(CanvasImage);
}
