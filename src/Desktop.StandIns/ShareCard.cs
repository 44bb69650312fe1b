using System.Numerics;
using DrawAlong.Engine;
using DrawAlong.UiKit;

namespace DrawAlong.StandIns;

/// <summary>
/// The desktop's stand-in for a share sheet: a small card drawn by the app that saves a copy of
/// the file into the pictures folder, shows that copy in the file manager, or cancels.
/// </summary>
public sealed class DesktopShareSheet : IShareSheet, IGuardedStandIn
{
    public const string SaveCopyTarget = "save-copy";
    public const string FileManagerTarget = "file-manager";

    /// <summary>Where copies go; never a file that is already there.</summary>
    public string Folder { get; }
    /// <summary>Icons of the three buttons and the done badge (asset paths).</summary>
    public string ShareIcon = "UI/IconShare", CopyIcon = "UI/IconCopy", FolderIcon = "UI/IconFolder", CloseIcon = "UI/IconClose", DoneIcon = "UI/IconCheck", PrintIcon = "UI/IconPrint";
    ShareSheetPanel? panel;

    public DesktopShareSheet(string? folder = null) { Folder = folder ?? DefaultFolder(); }

    public bool IsOpen => panel.Alive() != null;

    public static string DefaultFolder() => PicturesFolder(
        Environment.GetEnvironmentVariable("XDG_PICTURES_DIR"),
        Environment.GetEnvironmentVariable("HOME") ?? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    /// <summary>The app's folder in the user's pictures: the XDG folder when set to an absolute path, else ~/Pictures.</summary>
    public static string PicturesFolder(string? xdgPictures, string home) =>
        Path.Combine(!string.IsNullOrEmpty(xdgPictures) && Path.IsPathRooted(xdgPictures) ? xdgPictures : Path.Combine(home, "Pictures"), "DrawAlong");

    public void Share(ShareRequest request, ShareCallback onResult)
    {
        if (IsOpen)
        {
            Log.Info("share sheet already open");
            onResult(ShareResult.NotShared, "");
            return;
        }
        panel = ShareSheetPanel.Build(this, request, onResult);
    }

    /// <summary>
    /// Stands between the card's folder button and the file manager (a grown-up's check: a file manager lets a
    /// child browse, delete and start programs): it is handed the showing and runs it only when allowed. Without
    /// a guard the card has no folder button.
    /// </summary>
    public Action<Action>? LinkGuard { get; set; }

    /// <summary>Told, on the main thread, which folder was asked for and whether the file manager showed it; the app says how it went.</summary>
    public Action<string, bool>? Answered { get; set; }

    /// <summary>A drawing larger than this is not copied.</summary>
    public const long MaxCopyBytes = 64L << 20;

    /// <summary>
    /// Writes a copy of the drawing into the folder under its own name, or name-2, name-3... when taken.
    /// The copy is laid on white paper: viewers show a clear background as black. The drawing itself stays as saved.
    /// </summary>
    public string SaveCopy(string source)
    {
        var bytes = RegularFile.ReadCapped(source, MaxCopyBytes, out var error) ?? throw new IOException(error);
        var img = Png.Decode(bytes, out error) ?? throw new IOException(error);
        var png = Png.Encode(Printing.OnWhite(img));
        return AtomicFile.WriteNew(Folder, Path.GetFileNameWithoutExtension(source), ".png", s => s.Write(png));
    }
}

/// <summary>The desktop share card: the drawing, and big wordless buttons (copy, folder, print when offered, close).</summary>
public sealed class ShareSheetPanel : Component
{
    public const Layer OnLayer = Layer.ShareSheet;
    public DesktopShareSheet? sheet;
    public ShareRequest? request;
    public Button? copyButton, folderButton, printButton, closeButton;
    public RawImage? preview;
    public SceneObject? buttons, done;
    ShareCallback? callback;
    string? copyPath;

    static readonly Color CopyColor = Ui.Sky, FolderColor = Ui.Sun, PrintColor = Ui.Grape, CloseColor = Ui.Berry, DoneColor = Ui.Leaf, Frame = Ui.Cream;
    const float Card = 64, ButtonSize = 150, ButtonGap = 40;

    public bool Pending => callback != null;

    internal static ShareSheetPanel Build(DesktopShareSheet sheet, ShareRequest request, ShareCallback onResult)
    {
        var canvas = Canvas.Create("Share Sheet", OnLayer);
        var root = canvas.sceneObject;
        var p = root.AddComponent<ShareSheetPanel>();
        p.sheet = sheet;
        p.request = request;
        p.callback = onResult;

        var dim = Ui.Stretch("Dim", root);
        Ui.Box(dim, Ui.Dim, raycast: true);
        // A tap beside the card cancels, as on a phone.
        var dimButton = dim.AddComponent<Button>();
        dimButton.pressedScale = 1f;
        dimButton.onClick.AddListener(p.Cancel);

        var centre = new Vector2(0.5f, 0.5f);
        var card = Ui.Place("Card", root, centre, centre, new Vector2(0, -30), new Vector2(820, 720));
        Ui.Box(card, Color.White, Card, raycast: true).shadow = new Vector2(0, -10);
        Dialog.Badge(card, new Vector2(0.5f, 1), Vector2.Zero, ButtonSize, sheet.ShareIcon, CopyColor);

        var frame = Ui.Stretch("Frame", card, 48, 250, 48, 96);
        Ui.Box(frame, Frame, 36);
        var pic = Ui.Stretch("Drawing", frame, 24, 24, 24, 24);
        p.preview = pic.AddComponent<RawImage>();
        p.preview.receivesPointer = false;

        p.buttons = Ui.Stretch("Buttons", card);
        // Without a guard there is no folder button, without a print action no print button; the rest close the gap.
        int count = 2 + (sheet.LinkGuard != null ? 1 : 0) + (request.Print != null ? 1 : 0), slot = 0;
        Vector2 Next() => new((slot++ - (count - 1) * 0.5f) * (ButtonSize + ButtonGap), 130);
        p.copyButton = RoundButton("Save Copy", p.buttons, sheet.CopyIcon, CopyColor, Next(), p.SaveCopy);
        if (sheet.LinkGuard != null)
            p.folderButton = RoundButton("Show In Folder", p.buttons, sheet.FolderIcon, FolderColor, Next(), p.ShowInFolder);
        if (request.Print != null)
            p.printButton = RoundButton("Print", p.buttons, sheet.PrintIcon, PrintColor, Next(), p.Print);
        p.closeButton = RoundButton("Cancel", p.buttons, sheet.CloseIcon, CloseColor, Next(), p.Cancel);

        p.done = Dialog.Badge(card, new Vector2(0.5f, 0), new Vector2(0, 130), ButtonSize, sheet.DoneIcon, DoneColor).sceneObject;
        p.done.name = "Done";
        p.done.SetActive(false);

        PopIn.Play(card.rect, 0.7f, 0.25f);
        p.LoadPreview(request.FilePath);
        return p;
    }

    static Button RoundButton(string name, SceneObject parent, string icon, Color color, Vector2 pos, Action onClick) =>
        Ui.IconButton(name, parent, icon, color, new Vector2(0.5f, 0), pos, ButtonSize, onClick);

    /// <summary>A small copy of the drawing for the card, decoded off the main thread.</summary>
    void LoadPreview(string file)
    {
        var device = Game.Current!.Render;
        var load = Platform.Current!.Assets.LoadFileAsync(file,
            f => (Assets.DecodeThumbnail(f, 640, 400, out var err), err),
            small => IsAlive ? device.CreateTexture(small) : null);
        StartRoutine(ShowPreview(load));
    }

    System.Collections.IEnumerator ShowPreview(AsyncResult<Texture2D?> load)
    {
        yield return load;
        if (load.Result is not { } tex || preview == null) yield break;
        preview.texture = tex;
        FitPreview();
    }

    void FitPreview()
    {
        if (preview?.texture is not { } t || preview.layoutRect.parentRect is not { } area) return;
        var box = area.Size - new Vector2(48, 48);
        float s = MathF.Min(box.X / t.width, box.Y / t.height);
        preview.layoutRect.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(t.width * s, t.height * s));
    }

    protected override void OnEnable() => Modals.Opened(this, OnLayer, Modals.OnEscape(Cancel));
    protected override void OnDisable() => Modals.Closed(this);

    /// <summary>Saves a copy once per panel; false (logged) when it cannot be written.</summary>
    bool EnsureCopy()
    {
        if (copyPath != null) return true;
        if (sheet == null || request == null) return false;
        try
        {
            copyPath = sheet.SaveCopy(request.FilePath);
            Log.Info("Copy saved : " + copyPath);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Info("copy not saved: " + e.Message);
            return false;
        }
    }

    public void SaveCopy()
    {
        if (!Pending || !EnsureCopy()) return;
        Report(ShareResult.Shared, DesktopShareSheet.SaveCopyTarget);
        // A moment of a big tick, then the card goes.
        buttons?.SetActive(false);
        if (done != null)
        {
            done.SetActive(true);
            PopIn.Play(done.rect, 0.3f, 0.3f);
        }
        SceneObject.Destroy(sceneObject, 0.9f);
    }

    /// <summary>Asks the guard first; the card stays as it is until the check has passed, so a failed one leaves it to the child.</summary>
    public void ShowInFolder()
    {
        if (!Pending || sheet?.LinkGuard is not { } guard) return;
        guard(OpenFolder);
    }

    /// <summary>Saves the copy and asks the file manager to show its folder; the outcome is reported once
    /// the opener has answered, shared only when the folder was shown.</summary>
    void OpenFolder()
    {
        if (!Pending || !IsAlive || sheet == null) return;
        var s = sheet;
        var cb = callback;
        if (!EnsureCopy() || Platform.Current is not { } platform)
        {
            s.Answered?.Invoke(s.Folder, false);
            return;
        }
        // The card goes now; the answer comes when the opener has one.
        callback = null;
        SceneObject.Destroy(sceneObject);
        platform.ShowFolder(s.Folder, shown =>
        {
            if (shown) Log.Info("Folder shown: " + s.Folder);
            cb?.Invoke(shown ? ShareResult.Shared : ShareResult.NotShared, DesktopShareSheet.FileManagerTarget);
            s.Answered?.Invoke(s.Folder, shown);
        });
    }

    /// <summary>Hands the drawing to the caller's printing, which asks the grown-up first; the card stays for the child.</summary>
    public void Print()
    {
        if (Pending) request?.Print?.Invoke();
    }

    public void Cancel()
    {
        if (!Pending) return;
        Report(ShareResult.NotShared, "");
        SceneObject.Destroy(sceneObject);
    }

    void Report(ShareResult result, string target)
    {
        var cb = callback;
        callback = null;
        cb?.Invoke(result, target);
    }

    protected override void OnDestroy()
    {
        // Gone without an answer (the page changed underneath it).
        Report(ShareResult.Undetermined, "");
        if (preview?.texture is { } t) { t.Release(); preview.texture = null; }
    }
}
