using System.Diagnostics;
using DrawAlong.Engine;

namespace DrawAlong.EndToEnd.Tests;

/// <summary>
/// A drawing sent to a real print queue: the test script starts a private print service with a PDF printer
/// as the default (scripts/print-service.sh) and says where its PDFs land.
/// </summary>
public class PrintQueueTests
{
    static readonly (byte r, byte g, byte b) Red = (230, 30, 40);

    [Fact]
    public async Task ADrawingLandsAsAPdfWithTheDrawingInIt()
    {
        var pdfs = Environment.GetEnvironmentVariable("DRAWALONG_PRINT_PDFS");
        Assert.True(!string.IsNullOrEmpty(pdfs) && Environment.GetEnvironmentVariable("CUPS_SERVER") != null,
            "no print service to print to: " + (Environment.GetEnvironmentVariable("DRAWALONG_PRINT_WHY")
                ?? "run the tests through scripts/test.sh, which starts one"));

        // A drawing as the canvas saves it: transparent paper with a red patch in the middle.
        var drawing = new ImageData(300, 200);
        for (int y = 0; y < 200; y++)
            for (int x = 0; x < 300; x++)
            {
                bool patch = x >= 100 && x < 200 && y >= 60 && y < 140;
                drawing.SetBytes(x, y, patch ? Red.r : (byte)255, patch ? Red.g : (byte)255, patch ? Red.b : (byte)255, patch ? (byte)255 : (byte)0);
            }
        var token = Guid.NewGuid().ToString("N")[..10];
        var result = await new DesktopPrintService().Print(Printing.OnWhite(drawing), "DrawAlong test " + token);
        Assert.True(result.ok, result.reason);

        var pdf = WaitFor(() => Directory.Exists(pdfs) ? Directory.GetFiles(pdfs!, "*" + token + "*.pdf").FirstOrDefault() : null,
            "the PDF in " + pdfs, TimeSpan.FromSeconds(60));
        var dir = Directory.CreateTempSubdirectory("printed").FullName;
        try
        {
            // The job may still be writing when its name appears: render once it does.
            var page = WaitFor(() => Render(pdf, dir), "a page rendered from " + pdf, TimeSpan.FromSeconds(30));
            var centre = page.GetBytes(page.Width / 2, page.Height / 2);
            Assert.InRange(centre.r, Red.r - 12, Red.r + 12);
            Assert.InRange(centre.g, Red.g - 12, Red.g + 12);
            Assert.InRange(centre.b, Red.b - 12, Red.b + 12);
            // flattened on white, with paper all round it
            Assert.Equal((255, 255, 255, 255), page.GetBytes(2, 2));
            Assert.Equal((255, 255, 255, 255), page.GetBytes(page.Width - 3, page.Height - 3));
        }
        finally
        {
            Directory.Delete(dir, true);
            File.Delete(pdf);
        }
    }

    static ImageData? Render(string pdf, string dir)
    {
        var psi = new ProcessStartInfo("pdftoppm") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in new[] { "-r", "20", "-png", "-singlefile", pdf, Path.Combine(dir, "page") }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.StandardError.ReadToEnd();
        if (!p.WaitForExit(30_000) || p.ExitCode != 0) return null;
        var png = Path.Combine(dir, "page.png");
        return File.Exists(png) ? Png.Decode(File.ReadAllBytes(png), out _) : null;
    }

    static T WaitFor<T>(Func<T?> probe, string what, TimeSpan timeout) where T : class
    {
        var until = DateTime.UtcNow + timeout;
        while (true)
        {
            if (probe() is { } v) return v;
            if (DateTime.UtcNow > until) Assert.Fail($"waited {timeout.TotalSeconds:F0} s for {what}");
            Thread.Sleep(50);
        }
    }
}
