/*
 * Drives printing from the drawing page, through the parental gate, to a scripted printer that
 * records what it receives. A gated test requests the print first and answers the gate second,
 * then reads the printer, the last notice and the log. The saved-file test calls DrawingPrint
 * directly, so it has no gate to answer.
 */
using DrawAlong.App.Painting;
using DrawAlong.App.Parental;
using DrawAlong.App.UiKit;
using DrawAlong.Engine;

namespace DrawAlong.App.Tests;

public class PrintTests
{
    // The drawing page as the splash leaves it: the overlay holds the gate.
    static AppHost Page()
    {
        var app = AppHost.DrawingPage();
        Startup.DisablePanel.Instance!.parental = ParentalGate.Create();
        return app;
    }

    /// <summary>
    /// Needs a print already requested, because the first frame must find the gate open. Each digit
    /// becomes one key press: '9' - '0' is 9, which gives Key.D9. The time run afterwards lets the
    /// answer take effect before the caller looks.
    /// </summary>
    static void AnswerGate(AppHost app, string year)
    {
        app.Host.Frame();
        Assert.True(ParentalGate.IsOpen);
        foreach (var c in year) app.Host.Key(Key.D0 + (c - '0'));
        app.Host.Run(1.2f);
        app.Host.Frames(2);
    }

    [Fact]
    public void ThePageSendsItsDrawingFlattenedOnWhiteOnlyPastTheGate()
    {
        using var app = Page();
        var printer = (ScriptedPrintService)app.Host.Platform.Printer;
        app.StrokeAt(0, 0);

        app.Drawing.PrintDrawing();
        AnswerGate(app, "2015"); // a child's year: nothing leaves
        Assert.Empty(printer.Sent);

        app.Drawing.PrintDrawing();
        AnswerGate(app, "1990");
        var (image, title) = Assert.Single(printer.Sent);
        var canvas = app.Canvas();
        Assert.Equal((canvas.Width, canvas.Height), (image.Width, image.Height));
        Assert.Equal(DrawingPrint.Title, title);
        // Pixels hold four bytes each with alpha last, so i * 4 + 3 walks the alpha bytes.
        Assert.All(Enumerable.Range(0, image.Width * image.Height), i => Assert.Equal(255, image.Pixels[i * 4 + 3]));
        Assert.Equal(Color.FromBytes(255, 255, 255), image.GetPixelFromBottom(3, 3));
        var stroke = canvas.GetPixelFromBottom(canvas.Width / 2, canvas.Height / 2);
        Assert.Equal(1f, stroke.a);
        // The stroke is fully opaque, so laying it over white must leave its colour unchanged and
        // the two centres can be compared directly.
        Assert.Equal(stroke, image.GetPixelFromBottom(image.Width / 2, image.Height / 2));
        Assert.Equal((DrawingPrint.Icon, true), Notice.Last);
    }

    [Fact]
    public void AFailedPrintShowsTheFailureWithItsReason()
    {
        using var app = Page();
        var printer = (ScriptedPrintService)app.Host.Platform.Printer;
        printer.Answer = PrintResult.Failed("No printer is set up on this computer.");
        app.Drawing.PrintDrawing();
        AnswerGate(app, "1990");
        Assert.Single(printer.Sent);
        Assert.Equal((DrawingPrint.Icon, false), Notice.Last);
        Assert.Equal("No printer is set up on this computer.", Notice.LastLine);
        Assert.Contains("Not printed: No printer is set up on this computer.", app.Host.LogLines);
    }

    [Fact]
    public void ASavedDrawingThatCannotBeReadShowsTheFailure()
    {
        using var app = Page();
        var broken = Path.Combine(app.Host.TempRoot, "broken.png");
        File.WriteAllBytes(broken, [1, 2, 3]);
        // Covers both ways a read fails: a file that exists but is no picture, and a path with no
        // file.
        foreach (var path in new[] { broken, Path.Combine(app.Host.TempRoot, "gone.png") })
        {
            DrawingPrint.Print(DrawingPrint.ReadSaved(path));
            Assert.Equal((DrawingPrint.Icon, false), Notice.Last);
            Assert.Contains(app.Host.LogLines, l => l.StartsWith("Not printed: " + path));
        }
        Assert.Empty(((ScriptedPrintService)app.Host.Platform.Printer).Sent);
    }
}
