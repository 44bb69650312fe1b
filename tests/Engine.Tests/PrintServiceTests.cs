/*
 * Tests DesktopPrintService without a printer by pointing its Command at FakeLp, a shell script
 * that records its arguments, copies the page and exits as told. Print writes a page file, runs
 * the command and turns the exit code and error text into a PrintResult; the tests read the
 * script's records afterwards and check that the page file is gone. Drawing supplies a picture
 * whose centre and edges are easy to tell apart. The last test checks on its own how transparent
 * pixels are laid on white.
 */
using DrawAlong.Engine;

namespace DrawAlong.Engine.Tests;

public class PrintServiceTests
{
    /// <summary>A stand-in for lp: keeps its arguments and a copy of the file it was given, says what it is told and exits so.</summary>
    sealed class FakeLp : IDisposable
    {
        public readonly string Dir = Directory.CreateTempSubdirectory("lp").FullName;
        public string Command => Path.Combine(Dir, "lp");
        /// <summary>
        /// Read from disk on each use, so it works only once the script has run. The script writes
        /// one argument per line, so an argument with a line break would count as two.
        /// </summary>
        public string[] Args => File.ReadAllLines(Path.Combine(Dir, "args"));
        public byte[] Copy => File.ReadAllBytes(Path.Combine(Dir, "copy.png"));

        /// <summary>
        /// The page is the last argument and is copied at once, because the service deletes it
        /// afterwards. The message is placed between single quotes in the script, so it must not
        /// contain one itself.
        /// </summary>
        public FakeLp(int exit, string says)
        {
            File.WriteAllText(Command, $"""
                #!/bin/sh
                printf '%s\n' "$@" > '{Dir}/args'
                for a; do last=$a; done
                cp "$last" '{Dir}/copy.png'
                echo '{says}' >&2
                exit {exit}
                """);
            // Without the execute bit the script could not be started as a command. Windows has no
            // such modes, and the call is not supported there.
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(Command, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }

        public void Dispose() => Directory.Delete(Dir, true);
    }

    static ImageData Drawing(int w, int h)
    {
        var image = new ImageData(w, h);
        for (int i = 0; i < w * h; i++)
        {
            // A 5x5 dot, offsets -2 to 2 around the centre. Clearing green and blue leaves it red
            // on white; at 50x30 its centre is (25, 15).
            bool dot = Math.Abs(i % w - w / 2) < 3 && Math.Abs(i / w - h / 2) < 3;
            image.Pixels.AsSpan(i * 4, 4).Fill(255);
            if (dot) { image.Pixels[i * 4 + 1] = image.Pixels[i * 4 + 2] = 0; }
        }
        return image;
    }

    [Fact]
    public async Task SendsItsOwnPageFileToTheDefaultPrinterWithPlainArgumentsAndRemovesIt()
    {
        using var lp = new FakeLp(0, "request id is Queue-1 (1 file(s))");
        // Not created here, so the service has to make the folder itself.
        var folder = Path.Combine(lp.Dir, "pages");
        var service = new DesktopPrintService { Command = lp.Command, Folder = folder, Margin = 0.1f };

        var result = await service.Print(Drawing(50, 30), "Cat's; $(rm -rf ~) `drawing`");

        Assert.Equal(PrintResult.Sent, result);
        var args = lp.Args;
        // The title loses its quotes, semicolon, dollar sign, brackets and tilde but keeps
        // letters, hyphens and spaces, hence the two spaces where the tilde stood. The "--" ends
        // the options, so the path after it cannot be taken for one.
        Assert.Equal(["-t", "Cats rm -rf  drawing", "-o", "fit-to-page", "--"], args[..^1]);
        Assert.StartsWith(folder + "/print-", args[^1]);
        Assert.False(File.Exists(args[^1])); // gone once lp has it
        var page = Png.Decode(lp.Copy, out _)!;
        // a white border of a tenth of the longer side all round, the drawing inside it untouched
        Assert.Equal((60, 40), (page.Width, page.Height));
        Assert.Equal((255, 255, 255, 255), page.GetBytes(2, 2));
        Assert.Equal((255, 255, 255, 255), page.GetBytes(5 + 1, 5 + 1));
        // The border is 0.1 * 50 = 5 pixels wide, so the dot's centre moves from (25, 15) to (30,
        // 20).
        Assert.Equal((255, 0, 0, 255), page.GetBytes(5 + 25, 5 + 15));
    }

    /// <summary>
    /// Known messages become plain sentences, two of them the same one. Other text is passed on
    /// without its "lp: " prefix, and silence gives the bare sentence.
    /// </summary>
    [Theory]
    [InlineData("lp: Error - No default destination.", "No printer is set up on this computer.")]
    [InlineData("lp: Error - The printer or class does not exist.", "No printer is set up on this computer.")]
    [InlineData("lp: Destination \"Office\" is not accepting jobs.", "The printer is not taking drawings right now.")]
    [InlineData("lp: Error - Scheduler is not running.", "The printing service is not running.")]
    [InlineData("lp: Unsupported document-format \"image/png\".", "The printer refused the drawing: Unsupported document-format \"image/png\".")]
    [InlineData("", "The printer refused the drawing.")]
    public async Task ARefusedJobGivesOneLineSayingWhy(string says, string reason)
    {
        using var lp = new FakeLp(1, says);
        var result = await new DesktopPrintService { Command = lp.Command, Folder = lp.Dir }.Print(Drawing(8, 8), "Drawing");
        Assert.Equal(PrintResult.Failed(reason), result);
        Assert.DoesNotContain('\n', result.reason);
        // The page file must go after a failure too. The script's own files share this folder, so
        // the search is by prefix.
        Assert.Empty(Directory.GetFiles(lp.Dir, "print-*"));
    }

    [Fact]
    public async Task NoPrintingServiceIsAReasonNotACrash()
    {
        var dir = Directory.CreateTempSubdirectory("lp").FullName;
        try
        {
            var result = await new DesktopPrintService { Command = Path.Combine(dir, "no-lp-here"), Folder = dir }.Print(Drawing(8, 8), "Drawing");
            Assert.Equal(PrintResult.Failed("This computer has no printing service (lp is missing)."), result);
            // Nothing else uses this folder, so it must be quite empty: the page may not stay
            // behind when the command cannot be started.
            Assert.Empty(Directory.GetFiles(dir));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void FlatteningPutsTheDrawingOnWhitePaper()
    {
        // Clear, opaque and half-clear pixels. The last gives 200 * 128 / 255 + 255 * 127 / 255,
        // about 227.4, so 227 for red, and 127 for the two channels that were 0.
        var image = new ImageData(3, 1, [255, 255, 255, 0, 0, 0, 255, 255, 200, 0, 0, 128]);
        Assert.Equal(new byte[] { 255, 255, 255, 255, 0, 0, 255, 255, 227, 127, 127, 255 }, Printing.OnWhite(image).Pixels);
    }
}
