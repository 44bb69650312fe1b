using System.Numerics;
using DrawAlong.App.Audio;
using DrawAlong.App.Painting;
using DrawAlong.App.Startup;
using DrawAlong.App.UiKit;
using DrawAlong.Engine;

namespace DrawAlong.App.Home;

/// <summary>One saved drawing in the gallery: its picture, its file, and the share and delete actions.</summary>
public sealed class MyCreationInfo : Component, IPointerClickHandler
{
    public const string Subject = "My Creation";

    public RawImage? image;
    public string fullPath = "";
    /// <summary>Shown in the picture's place until the picture is decoded.</summary>
    public SceneObject? placeholder;
    /// <summary>The file could not be shown: the tile keeps its place, still; a tap opens nothing and says so.</summary>
    public bool unreadable { get; private set; }

    /// <summary>Nothing to share either: only the delete button stays, so the child can clear the tile away.</summary>
    public void MarkUnreadable()
    {
        unreadable = true;
        sceneObject.Find("Share")?.SetActive(false);
    }

    /// <summary>Links the tile to its file before its picture is ready, so share and delete work at once.</summary>
    public void SetPath(string path) => fullPath = path;

    /// <summary>Shows the decoded drawing (a small copy) and links the tile to its file.</summary>
    public void SetImage(Texture2D sprite, string path)
    {
        if (image != null)
        {
            image.texture = sprite;
            FitInParent(image.layoutRect, sprite);
        }
        placeholder?.SetActive(false);
        fullPath = path;
    }

    const float MinSide = 12;

    /// <summary>Sizes a picture to fit its parent, keeping the picture's shape.</summary>
    internal static void FitInParent(LayoutRect r, Texture t)
    {
        if (r.parentRect is not { } area || t.width <= 0 || t.height <= 0) return;
        var box = area.Size;
        float s = MathF.Min(box.X / t.width, box.Y / t.height);
        // A picture far thinner than it is long still shows as a strip, not as nothing.
        float least = MathF.Min(MinSide, MathF.Min(box.X, box.Y));
        r.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(MathF.Max(t.width * s, least), MathF.Max(t.height * s, least)));
    }

    /// <summary>A tap on the drawing opens it on the drawing page, with the guide of its picture.</summary>
    public void OnPointerClick(PointerEventData eventData) => Open();

    public void Open()
    {
        if (fullPath == "" || GameManager.Instance is not { } home) return;
        if (unreadable)
        {
            Log.Info("Drawing not opened: " + Path.GetFileName(fullPath) + " (unreadable)");
            Notice.Show("UI/IconGallery", ok: false);
            return;
        }
        string picture = "";
        if (Gone("Drawing not opened: ")) return;
        if (!RegularFile.Is(fullPath)) { Log.Info("Drawing not opened: " + Path.GetFileName(fullPath)); return; }
        try
        {
            // Only the head is needed: the picture's name sits before the pixels.
            using var fs = new FileStream(fullPath, FileMode.Open, FileAccess.Read, FileShare.Read);
            var head = new byte[(int)Math.Min(fs.Length, 4096)];
            fs.ReadExactly(head);
            picture = DrawingFile.PictureOf(head);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Info("Drawing not opened: " + e.Message); return; }
        home.GamePlay(new DrawRequest(picture, fullPath));
    }

    public void Share()
    {
        Click();
        var sheet = Platform.Current?.ShareSheet;
        if (sheet == null || fullPath == "" || Gone("Drawing not shared: ")) return;
        var path = fullPath;
        sheet.Share(new ShareRequest(path, Subject, () => DrawingPrint.PrintGuarded(() => DrawingPrint.ReadSaved(path))),
            (result, target) => Log.Info("Share result: " + result + ", selected app: " + target));
    }

    /// <summary>
    /// The file went since the gallery was read (another program, a file manager): the tile goes as on a delete,
    /// and the notice tells the child why the tap gave nothing.
    /// </summary>
    bool Gone(string what)
    {
        if (File.Exists(fullPath) || Directory.Exists(fullPath)) return false;
        Log.Info(what + Path.GetFileName(fullPath) + " (no longer in the folder)");
        Notice.Show("UI/IconGallery", ok: false);
        Delete();
        return true;
    }

    /// <summary>The delete button: asks first, so one mis-tap never loses a drawing.</summary>
    public void AskDelete()
    {
        Click();
        // On the page's cards layer where there is one, so its shade covers the banner too.
        var cards = Game.Current?.Ui.Top(Layer.Cards);
        DeleteConfirm.For(cards?.sceneObject ?? layoutRect.root.sceneObject).Ask(this);
    }

    /// <summary>Removes the file, then the tile; a file already gone counts as deleted.</summary>
    public void Delete()
    {
        try
        {
            if (File.Exists(fullPath)) File.Delete(fullPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Info("Drawing not deleted: " + e.Message);
            return;
        }
        sceneObject.parent?.GetComponent<MyCreationGallery>()?.Remove(this);
        SceneObject.Destroy(sceneObject);
    }

    static void Click() => SoundManager.instance?.PlaySfx(SoundManager.Sound.ClickButton);
}

/// <summary>The "delete this drawing?" card: the drawing itself, a green yes and a red no.</summary>
public sealed class DeleteConfirm : Component
{
    public const string ObjectName = "Delete Drawing";
    public Button? ok, cancel;
    public RawImage? preview;
    MyCreationInfo? tile;

    /// <summary>The card of this UI root, built on first use.</summary>
    public static DeleteConfirm For(SceneObject root)
    {
        if (root.Find(ObjectName)?.GetComponent<DeleteConfirm>() is { } found) return found;
        var d = Dialog.Build(root, ObjectName, "UI/IconDelete", Ui.Berry, out var body, out var ok, out var cancel);
        var c = d.AddComponent<DeleteConfirm>();
        c.ok = ok;
        c.cancel = cancel;
        Ui.Box(body, Ui.Cream, 36);
        var pic = Ui.Stretch("Drawing", Ui.Stretch("Inset", body, 20, 20, 20, 20));
        c.preview = pic.AddComponent<RawImage>();
        c.preview.receivesPointer = false;
        ok.onClick.AddListener(c.Yes);
        cancel.onClick.AddListener(c.No);
        return c;
    }

    public bool IsOpen => sceneObject.activeOwn;

    public void Ask(MyCreationInfo which)
    {
        tile = which;
        if (preview != null)
        {
            preview.layoutRect.Stretch();
            preview.texture = which.image?.texture;
            if (preview.texture != null) MyCreationInfo.FitInParent(preview.layoutRect, preview.texture);
        }
        sceneObject.SetActive(true);
        sceneObject.SetAsLastSibling();
    }

    void Yes()
    {
        var t = tile.Alive();
        Close();
        t?.Delete();
    }

    void No()
    {
        SoundManager.instance?.PlaySfx(SoundManager.Sound.ClickButton);
        Close();
    }

    void Close()
    {
        tile = null;
        if (preview != null) preview.texture = null;
        sceneObject.SetActive(false);
    }

    // A card over the gallery: Esc closes it, and no key reaches the page while it asks.
    protected override void OnEnable() => Modals.Opened(this, Layer.Cards, Modals.OnEscape(Close));
    protected override void OnDisable() => Modals.Closed(this);
}
