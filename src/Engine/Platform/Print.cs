namespace DrawAlong.Engine;

/// <summary>What became of a print: sent, or why not in one line a parent can read.</summary>
public readonly record struct PrintResult(bool ok, string reason)
{
    public static PrintResult Sent => new(true, "");
    public static PrintResult Failed(string reason) => new(false, reason);
}

/// <summary>The system's printing. Print is called on the main thread; the work and the answer may come on any thread.</summary>
public interface IPrintService
{
    /// <summary>Prints an opaque image on the default printer, fitted to the page.</summary>
    Task<PrintResult> Print(ImageData flattened, string title);
}

public static class Printing
{
    /// <summary>
    /// Sends <paramref name="image"/> (straight alpha, as saved) flattened on white; <paramref name="answered"/>
    /// runs on the main thread. Failures are logged with their reason.
    /// </summary>
    public static void Print(this Platform platform, ImageData image, string title, Action<PrintResult> answered)
    {
        var assets = platform.Assets;
        assets.BeginWork();
        Task<PrintResult> job;
        try { job = platform.Printer.Print(OnWhite(image), title); }
        catch (Exception e) { job = Task.FromResult(PrintResult.Failed("Printing could not start: " + e.Message)); }
        // An answer already there is posted at once, so a scripted printer answers on the next frame.
        if (job.IsCompleted) Answer(job);
        else job.ContinueWith(Answer, TaskScheduler.Default);

        void Answer(Task<PrintResult> t)
        {
            var result = t.IsCompletedSuccessfully ? t.Result : PrintResult.Failed("Printing could not start: " + t.Exception?.InnerException?.Message);
            assets.Post(() =>
            {
                assets.EndWork();
                if (!result.ok) Log.Info("Not printed: " + result.reason);
                answered(result);
            });
        }
    }

    /// <summary>The image composited over white paper, fully opaque.</summary>
    public static ImageData OnWhite(ImageData image)
    {
        var flat = new ImageData(image.Width, image.Height);
        var src = image.Pixels;
        var dst = flat.Pixels;
        for (int i = 0; i < src.Length; i += 4)
        {
            int a = src[i + 3], white = 255 * (255 - a);
            dst[i] = (byte)((src[i] * a + white + 127) / 255);
            dst[i + 1] = (byte)((src[i + 1] * a + white + 127) / 255);
            dst[i + 2] = (byte)((src[i + 2] * a + white + 127) / 255);
            dst[i + 3] = 255;
        }
        return flat;
    }

    /// <summary>The image centred on white with a border of <paramref name="fraction"/> of its longer side on every edge.</summary>
    public static ImageData WithMargin(ImageData image, float fraction)
    {
        int m = Math.Max(1, (int)MathF.Round(Math.Max(image.Width, image.Height) * fraction));
        var framed = new ImageData(image.Width + 2 * m, image.Height + 2 * m);
        framed.Pixels.AsSpan().Fill(255);
        int src = image.Width * 4, dst = framed.Width * 4;
        for (int y = 0; y < image.Height; y++)
            Buffer.BlockCopy(image.Pixels, y * src, framed.Pixels, (y + m) * dst + m * 4, src);
        return framed;
    }
}

/// <summary>Where the host offers no printing: nothing is printed, and the caller hears so at once.</summary>
public sealed class NoPrintService : IPrintService
{
    public Task<PrintResult> Print(ImageData flattened, string title) => Task.FromResult(PrintResult.Failed("There is no printer here."));
}

/// <summary>A printer for tests: keeps what it was sent and answers as told.</summary>
public sealed class ScriptedPrintService : IPrintService
{
    public readonly List<(ImageData image, string title)> Sent = new();
    /// <summary>The answer to the next prints; sent unless a test says otherwise.</summary>
    public PrintResult Answer { get; set; } = PrintResult.Sent;

    public Task<PrintResult> Print(ImageData flattened, string title)
    {
        lock (Sent) Sent.Add((flattened, title));
        return Task.FromResult(Answer);
    }
}
