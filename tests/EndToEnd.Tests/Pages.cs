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
    public const string UndoTool = "Tools/Undo";
    public const string BackCardBin = "Back Dialog/Card/Bin";
    public const string BackCardStay = "Back Dialog/Card/Stay";
    public const string SettingsPrivacy = "Privacy/Control/Privacy";
    public const string SettingsContact = "Contact/Control/Contact";
    public const string RatingStar = "Review Card/Card/Stars/Star5";
    public const string RatingStorePage = "Review Card/Card/Store Page";
    public const string GalleryShare = "Share";
    public const string ShareShowInFolder = "Share Sheet/Card/Buttons/Show In Folder";
    public const string PromotionTile = "Images Content/3";

    /// <summary>The home page with its picture tiles, ready for a press.</summary>
    public static void Home(TheApp app)
    {
        app.WaitControl(PictureTile, TimeSpan.FromSeconds(30));
        // The tiles pop in; a press lands where they end up.
        app.WaitIdle();
    }

    /// <summary>
    /// Opens the first picture and waits for its canvas to take presses. A new picture may bring an
    /// interstitial first (it is asked for at the tap, when one is loaded): that one is closed.
    /// </summary>
    public static Control OpenPicture(TheApp app)
    {
        Home(app);
        int lines = app.Log.Length;
        app.Click(PictureTile);
        app.WaitUntil(() => app.Shows(FullScreenAdClose) || app.Shows(DrawingArea), "the drawing page or an ad over it", TimeSpan.FromSeconds(30));
        if (app.Logged("^Show interstitial", lines)) CloseFullScreenAd(app);
        return app.WaitSteady(DrawingArea, TimeSpan.FromSeconds(30));
    }

    /// <summary>Steps the guide on until the interstitial of its middle step is up.</summary>
    public static void StepToTheInterstitial(TheApp app)
    {
        while (!app.Shows(FullScreenAdClose))
        {
            if (app.Map?.Find(NextStep) is not { interactable: true }) Assert.Fail("the guide's last step came with no interstitial");
            app.Click(NextStep);
            app.WaitIdle();
        }
        app.WaitSteady(FullScreenAdClose);
    }

    public static void CloseFullScreenAd(TheApp app)
    {
        app.Click(FullScreenAdClose);
        app.WaitGone(FullScreenAdClose);
    }

    /// <summary>Two strokes and the undo tool awake: the page offers undo from the second stroke on.</summary>
    public static void DrawUndoable(TheApp app, Control canvas)
    {
        Draw(app, canvas);
        Draw(app, canvas, row: 2);
        app.WaitControl(UndoTool);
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
