using System.Diagnostics;
using System.ComponentModel;

namespace DrawAlong.Engine;

/// <summary>
/// Prints through the system's print service: the image goes to a PNG of our own in a temp folder and
/// `lp` sends it to the default printer, fitted to the page. Started with an argument list, never a shell;
/// the only outside-chosen word is the title, and that is cut down to plain characters first.
/// </summary>
public sealed class DesktopPrintService : IPrintService
{
    public string Command { get; init; } = "lp";
    /// <summary>Where the page file is written; the system's temp folder unless the host gives the app's cache.</summary>
    public string? Folder { get; init; }
    /// <summary>White border on every edge, as a share of the drawing's longer side, so nothing sits on the page edge.</summary>
    public float Margin { get; init; } = 0.04f;
    public TimeSpan AnswerWait { get; init; } = TimeSpan.FromSeconds(30);

    public Task<PrintResult> Print(ImageData flattened, string title)
    {
        var page = Printing.WithMargin(flattened, Margin);
        var name = PlainTitle(title);
        return Task.Run(() => Send(page, name));
    }

    PrintResult Send(ImageData page, string title)
    {
        string folder = Folder ?? Path.GetTempPath(), file;
        try
        {
            Directory.CreateDirectory(folder);
            file = Path.Combine(folder, "print-" + Guid.NewGuid().ToString("N")[..12] + ".png");
            File.WriteAllBytes(file, Png.Encode(page));
        }
        catch (Exception e) { return PrintResult.Failed("The page could not be written: " + e.Message); }
        try { return Run(file, title); }
        finally { try { File.Delete(file); } catch (IOException) { } catch (UnauthorizedAccessException) { } }
    }

    PrintResult Run(string file, string title)
    {
        var psi = new ProcessStartInfo(Command)
        {
            UseShellExecute = false,
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            RedirectStandardInput = true,
        };
        foreach (var a in Arguments(file, title)) psi.ArgumentList.Add(a);
        Process? p;
        try { p = Process.Start(psi); }
        catch (Win32Exception) { return PrintResult.Failed("This computer has no printing service (lp is missing)."); }
        if (p == null) return PrintResult.Failed("The printing service could not be started.");
        using (p)
        {
            p.StandardInput.Close();
            var err = p.StandardError.ReadToEndAsync();
            var output = p.StandardOutput.ReadToEndAsync();
            // lp copies the file to the spooler before it exits, so the file may go once it has.
            if (!p.WaitForExit(AnswerWait))
            {
                try { p.Kill(); } catch (InvalidOperationException) { }
                return PrintResult.Failed("The printing service did not answer.");
            }
            p.WaitForExit();
            if (p.ExitCode == 0) return PrintResult.Sent;
            return PrintResult.Failed(Reason(err.Result + "\n" + output.Result));
        }
    }

    /// <summary>lp's arguments: the default printer, the drawing fitted to the page, then the file alone.</summary>
    public static IReadOnlyList<string> Arguments(string file, string title) =>
        ["-t", title, "-o", "fit-to-page", "--", file];

    /// <summary>Letters, digits, spaces and dashes, at most 60 of them; the rest is dropped.</summary>
    public static string PlainTitle(string title)
    {
        var kept = new string((title ?? "").Where(c => char.IsAsciiLetterOrDigit(c) || c == ' ' || c == '-').Take(60).ToArray()).Trim();
        return kept.Length == 0 ? "Drawing" : kept;
    }

    /// <summary>One line out of what lp said, in words a parent can act on.</summary>
    public static string Reason(string said)
    {
        var line = said.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault() ?? "";
        if (line.Contains("No default destination", StringComparison.OrdinalIgnoreCase)
            || line.Contains("does not exist", StringComparison.OrdinalIgnoreCase))
            return "No printer is set up on this computer.";
        if (line.Contains("not accepting jobs", StringComparison.OrdinalIgnoreCase))
            return "The printer is not taking drawings right now.";
        if (line.Contains("Scheduler is not running", StringComparison.OrdinalIgnoreCase)
            || line.Contains("Unable to connect", StringComparison.OrdinalIgnoreCase)
            || line.Contains("Bad file descriptor", StringComparison.OrdinalIgnoreCase))
            return "The printing service is not running.";
        if (line.StartsWith("lp:", StringComparison.Ordinal)) line = line[3..].Trim();
        if (line.StartsWith("Error -", StringComparison.OrdinalIgnoreCase)) line = line[7..].Trim();
        if (line.Length > 120) line = line[..120];
        return line.Length == 0 ? "The printer refused the drawing." : "The printer refused the drawing: " + line;
    }
}
