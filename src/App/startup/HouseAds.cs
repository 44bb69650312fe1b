using System.Numerics;
using DrawAlong.App.Audio;
using DrawAlong.App.Parental;
using DrawAlong.App.UiKit;
using DrawAlong.Engine;

namespace DrawAlong.App.Startup;

/// <summary>Our own apps that the overlay's house-ad panels promote; the panel's name is the app's name.</summary>
public static class HouseAds
{
    public sealed record SiblingApp(string Name, string Identifier);

    public static readonly SiblingApp[] Apps =
    {
        new("ColourAlong", "org.drawalong.colouring"),
        new("PuzzleAlong", "org.drawalong.puzzles"),
        new("PianoAlong", "org.drawalong.piano"),
    };

    /// <summary>Adds the house-ad panels and the rate panel to the overlay, hidden, above its loading panel.</summary>
    public static void Build(DisablePanel overlay, IEnumerable<SiblingApp>? apps = null)
    {
        foreach (var app in apps ?? Apps) overlay.AdPanels.Add(Panel(overlay, app));
        overlay.RateUsPanel = RatePanel(overlay);
    }

    static readonly Vector2 Centre = new(0.5f, 0.5f);
    const float ArtW = 960, ArtH = 600, Margin = 22;

    static SceneObject Panel(DisablePanel overlay, SiblingApp app)
    {
        var root = Ui.Stretch(app.Name, overlay.sceneObject);
        root.SetActive(false);
        // Takes every press: the page behind waits until a control of the panel is used.
        Ui.Box(root, new Color(0.16f, 0.13f, 0.25f, 0.55f), raycast: true);
        var card = Ui.Place("Card", root, Centre, Centre, Vector2.Zero, new Vector2(ArtW + 2 * Margin, ArtH + 2 * Margin));
        Ui.Box(card, Color.White, 62, shadow: true, raycast: true);
        var art = Ui.Picture(Ui.Place("Art", card, Centre, Centre, Vector2.Zero, new Vector2(ArtW, ArtH)), null);
        art.receivesPointer = false;

        // The open control leaves the app, so it wears the grown-up badge and asks the gate first.
        var open = Ui.Place("Open", card, new Vector2(0.5f, 0), Centre, new Vector2(0, Margin + 72), new Vector2(330, 120));
        var face = Ui.Box(open, Ui.Leaf, 60, shadow: true, raycast: true);
        Ui.Picture(Ui.Place("Icon", open, Centre, Centre, new Vector2(34, 0), new Vector2(88, 88)), Ui.Sprite("UI/IconNext")).receivesPointer = false;
        var badge = Ui.RoundFace("Grown-up", open, "UI/IconParents", Ui.Grape, new Vector2(0, 0.5f), new Vector2(62, 0), 92);
        badge.receivesPointer = false;
        var openButton = open.AddComponent<Button>();
        openButton.targetGraphic = face;
        openButton.onClick.AddListener(() => ParentalGate.Guard(() => overlay.OpenLink(app.Identifier)));

        Ui.IconButton("Close", card, "UI/IconClose", Ui.Berry, new Vector2(1, 1), new Vector2(-18, -18), 112).onClick.AddListener(overlay.HideAdPanel);

        var shown = root.AddComponent<HouseAdPanel>();
        shown.art = art;
        shown.artPath = "Promo/Ad" + app.Name;
        shown.card = card.rect;
        return root;
    }

    static SceneObject RatePanel(DisablePanel overlay)
    {
        var d = Dialog.Build(overlay.sceneObject, "Rate Us Panel", "UI/IconRate", Ui.Sun, out var body, out var ok, out var cancel);
        var row = Ui.Place("Stars", body, Centre, Centre, Vector2.Zero, new Vector2(600, 120));
        for (int i = 0; i < 5; i++)
            Ui.RoundFace("Star" + i, row, "UI/IconRate", Ui.Sun, Centre, new Vector2((i - 2) * 120, 0), 104).receivesPointer = false;
        ok.onClick.AddListener(() => ParentalGate.Guard(overlay.RateUs));
        cancel.onClick.AddListener(() =>
        {
            d.SetActive(false);
            SoundManager.instance?.PlaySfx(SoundManager.Sound.Close);
        });
        return d;
    }
}

/// <summary>
/// Holds a house-ad panel's artwork only while the panel is up. The art is decoded on a worker at the size
/// it is shown, so the opening frame stays short: the shade comes up at once and the card pops in with its
/// art a frame or two later.
/// </summary>
public sealed class HouseAdPanel : Component
{
    public Image? art;
    public string artPath = "";
    public LayoutRect? card;
    Texture2D? texture;
    AsyncResult<Texture2D>? loading;

    /// <summary>The art's side on screen, in pixels, with room for the pop-in's overshoot.</summary>
    static (int w, int h) ArtPixels(float scale) => ((int)MathF.Ceiling(960 * scale * 1.1f), (int)MathF.Ceiling(600 * scale * 1.1f));

    /// <summary>How long the window's size holds before art shown larger than it was decoded is made again.</summary>
    public const float ResizeSettle = SettledSize.Seconds;
    int asked;
    SettledSize settling;

    protected override void OnEnable()
    {
        // Esc is the desktop's close; while the gate asks above, Esc is the gate's.
        Modals.Opened(this, Layer.Overlay, Modals.OnEscape(() => DisablePanel.Instance?.HideAdPanel()));
        card?.sceneObject.SetActive(false);
        if (!Decode()) PopIn();
    }

    /// <summary>Starts decoding the art at the size it shows now; false when there is no art to decode.</summary>
    bool Decode()
    {
        if (Platform.Current?.Assets is not { } assets || assets.Resolve(artPath, ".png") is not { } file) return false;
        var (w, h) = ArtPixels(CanvasScale());
        asked = w;
        // Kept across scenes: the panel stays over the page a switch brings.
        loading = assets.DecodeKeptTextureAsync(() =>
        {
            var img = Assets.DecodeThumbnail(file, w, h, out var err);
            return (img, img == null ? "house ad art " + artPath + ": " + err : null);
        });
        return true;
    }

    float CanvasScale()
    {
        for (var o = sceneObject; o != null; o = o.parent)
            if (o.GetComponent<Canvas>() is { } canvas) return canvas.scaleFactor;
        return 1;
    }

    protected override void Update()
    {
        if (loading == null) { FollowWindow(); return; }
        if (!loading.isDone) return;
        var done = loading;
        loading = null;
        bool first = texture == null;
        if (done.Result is { } fresh)
        {
            texture?.Release();
            texture = fresh;
            if (art != null) art.sprite = new Sprite(fresh);
        }
        else Log.Info(done.Error ?? "house ad art unreadable");
        if (first) PopIn();
        else Game.Current?.RequestFrame();
    }

    /// <summary>After the window grew and the size has held, the art is decoded again at its new size.</summary>
    void FollowWindow()
    {
        if (texture == null) return;
        int w = ArtPixels(CanvasScale()).w;
        if (w <= asked) { settling.Reset(); return; }
        if (settling.Held(w)) Decode();
    }

    void PopIn()
    {
        if (card == null) return;
        card.sceneObject.SetActive(true);
        Tweens.Kill(card);
        card.localScale = new Vector3(0.6f, 0.6f, 1);
        card.TweenScale(Vector3.One, 0.35f).SetEase(Ease.OutBack);
        Game.Current?.RequestFrame();
    }

    protected override void OnDisable()
    {
        Modals.Closed(this);
        if (art != null) art.sprite = null;
        texture?.Release();
        texture = null;
        // Closed before its art came: the art goes as soon as it is there.
        if (loading is { } late && sceneObject.parent?.GetComponent<DisablePanel>() is { } overlay)
            overlay.StartRoutine(ReleaseWhenDone(late));
        loading = null;
    }

    static System.Collections.IEnumerator ReleaseWhenDone(AsyncResult<Texture2D> load)
    {
        yield return load;
        load.Result?.Release();
    }
}
