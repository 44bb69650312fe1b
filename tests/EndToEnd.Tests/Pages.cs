namespace DrawAlong.EndToEnd.Tests;

/// <summary>
/// How the suite finds its way around the app: every control name it relies on is here, so a renamed or
/// moved control is one edit.
/// </summary>
static class Pages
{
    public const string PictureTile = "Images Content/Picture Tile";
    public const string DrawingArea = "Drawing Area";
    public const string SaveTool = "Tools/Save";
    public const string BackTool = "Tools/Back";
    public const string NextStep = "Step Bar/Next";
    public const string SaveCard = "Save Panel/Card/Yes";
    public const string SaveCardNo = "Save Panel/Card/No";
    public const string WelcomeConfirm = "Welcome Parent Panel/Card/Confirm";
    public const string WelcomePrivacy = "Welcome Parent Panel/Card/Privacy Link";
    public const string Settings = "Header/Settings";
    public const string GalleryTab = "Header/My Creation Tab";
    public const string BannerOpen = "Ad Banner/Strip/Open";
    public const string FullScreenAdClose = "Ad/Close";
    public const string AppOpenAdGoOn = "Ad/Go On";
    public const string GateKey1 = "Parental Gate/Gate/Dialog/Keypad/Key1";
    public const string GateClose = "Parental Gate/Gate/Dialog/Close";

    /// <summary>The home page with its picture tiles, ready for a press.</summary>
    public static void Home(TheApp app)
    {
        app.WaitControl(PictureTile, TimeSpan.FromSeconds(30));
        // The tiles pop in; a press lands where they end up.
        app.WaitIdle();
    }

    /// <summary>Opens the first picture and waits for its canvas to take presses.</summary>
    public static Control OpenPicture(TheApp app)
    {
        Home(app);
        app.Click(PictureTile);
        return app.WaitControl(DrawingArea, TimeSpan.FromSeconds(30));
    }

    /// <summary>A stroke across the middle of the canvas; returns when the canvas shows it.</summary>
    public static void Draw(TheApp app, Control canvas, int row = 0)
    {
        var before = app.Pixels(canvas);
        int y = canvas.y + canvas.h / 3 + row * 40;
        app.Stroke((canvas.x + canvas.w / 4, y), (canvas.x + canvas.w / 2, y + 30), (canvas.x + canvas.w * 3 / 4, y));
        app.WaitUntil(() => Differs(app.Pixels(canvas), before) > 200, "the stroke on the canvas");
    }

    public static int Differs(int[] a, int[] b) => a.Zip(b).Count(p => p.First != p.Second);

    public static bool GateUp(TheApp app) => app.Shows(GateKey1);
}
