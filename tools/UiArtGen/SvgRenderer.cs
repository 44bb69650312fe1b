/*
 * Wraps body and defs in an svg element, saves that to a per-process temp folder and runs
 * rsvg-convert to write a PNG of the same name in the output folder. Each Render call blocks until
 * its converter exits, and Dispose removes the temp folder, so it must come after the last Render.
 */
using System.Diagnostics;
using System.Globalization;

namespace UiArtGen;

/// <summary>Turns SVG text into PNG files through rsvg-convert; the SVGs live only in a temp folder.</summary>
sealed class SvgRenderer : IDisposable
{
    readonly string outDir;
    readonly string tempDir;

    public SvgRenderer(string outDir)
    {
        this.outDir = outDir;
        // The process id keeps runs going at the same time out of each other's files.
        tempDir = Path.Combine(Path.GetTempPath(), $"UiArtGen-{Environment.ProcessId}");
        Directory.CreateDirectory(tempDir);
    }

    public void Render(string name, int width, int height, string svgBody, string defs = "")
    {
        string svg =
            $"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"{width}\" height=\"{height}\" viewBox=\"0 0 {width} {height}\">\n" +
            (defs.Length > 0 ? $"<defs>\n{defs}\n</defs>\n" : "") +
            svgBody + "\n</svg>\n";
        string svgPath = Path.Combine(tempDir, name + ".svg");
        File.WriteAllText(svgPath, svg);

        var psi = new ProcessStartInfo("rsvg-convert")
        {
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "-w", width.ToString(CultureInfo.InvariantCulture), "-h", height.ToString(CultureInfo.InvariantCulture),
                                  "-f", "png", "-o", Path.Combine(outDir, name + ".png"), svgPath })
            psi.ArgumentList.Add(a);

        using var p = Process.Start(psi) ?? throw new InvalidOperationException("rsvg-convert did not start");
        // Reading to the end before waiting keeps the converter from blocking on a full error
        // pipe.
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0)
            throw new InvalidOperationException($"rsvg-convert failed for {name}: {err}");
    }

    public void Dispose()
    {
        // An IOException here is dropped, so a leftover temp folder doesn't fail the run.
        try { Directory.Delete(tempDir, recursive: true); } catch (IOException) { }
    }
}
