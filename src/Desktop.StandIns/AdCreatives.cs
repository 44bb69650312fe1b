using System.Numerics;
using DrawAlong.Engine;
using DrawAlong.UiKit;

namespace DrawAlong.StandIns;

/// <summary>What only the creatives carry: each app's accent, the ad tag, the way to the store page.</summary>
static class AdLook
{
    /// <summary>Each sibling app gets one, so creatives in a row look different.</summary>
    static readonly Color[] Accents = { Ui.Sky, Ui.Grape, Ui.Leaf, Ui.Orange };
    public static Color Accent(PromoApp app) => Accents[app.Index % Accents.Length];

    /// <summary>The mark every creative carries: "Ad", or "Test ad" for the published test units.</summary>
    public static string TagText(AdFill fill) => TestAdUnits.IsTest(fill.AdUnitId) ? "Test ad" : "Ad";

    public static Text Tag(SceneObject parent, AdFill fill, Vector2 anchor, Vector2 pos, float height, out LayoutRect rect)
    {
        var text = TagText(fill);
        var o = Ui.Place("Ad Tag", parent, anchor, anchor, pos, new Vector2(height * (text.Length > 2 ? 2.6f : 1.5f), height));
        Ui.Box(o, Ui.Sun, height * 0.5f);
        rect = o.rect;
        return Ui.Label(Ui.Stretch("Text", o), text, height * 0.56f, Ui.Ink);
    }

    /// <summary>Opens the app's store page through the guard; nothing leaves the app until the guard runs it.</summary>
    public static void OpenStorePage(Action<Action> guard, PromoApp app, Action? followed = null, Action<string, bool>? answered = null) => guard(() =>
    {
        if (Platform.Current is not { } platform) return;
        followed?.Invoke();
        Log.Info("ad followed: " + app.Name);
        platform.OpenLink(app.StoreAddress, ok => answered?.Invoke(app.StoreAddress, ok));
    });
}

/// <summary>
/// The banner: a strip across the bottom (or top) of the window, exactly as many screen pixels tall as
/// the view said when it was made, with the sibling app's icon, its name, the ad tag and, for grown-ups,
/// an "open" control. It stays across page changes, below the shared overlay.
/// </summary>
public sealed class BannerStrip : Component
{
    public const Layer OnLayer = Layer.Banner;
    public BannerView? view;
    public AdFill? fill;
    public PromoApp? app;
    public SceneObject? canvasObject;
    public LayoutRect? strip;
    public Button? openButton;
    public Text? tag, title;
    Canvas? canvas;
    LayoutRect? band, tagRect, icon, titleRect;
    Image? iconImage;
    /// <summary>The side the icon was decoded to: the strip shows it small, so it is not held at full size.</summary>
    public int IconPixels { get; private set; }
    readonly List<LayoutRect> dots = new();
    float laidOutFor = -1, laidOutWidth = -1;

    internal static BannerStrip Build(DesktopAdServer server, BannerView view, AdFill fill, PromoApp app)
    {
        var canvas = Canvas.Create("Ad Banner", OnLayer);
        var root = canvas.sceneObject;
        root.KeepAcrossScenes();
        var s = root.AddComponent<BannerStrip>();
        s.canvas = canvas;
        s.canvasObject = root;
        s.view = view;
        s.fill = fill;
        s.app = app;

        var strip = Ui.Node("Strip", root);
        s.strip = strip.rect;
        var accent = AdLook.Accent(app);
        // Takes the presses that land on it, as a banner over the page does.
        Ui.Box(strip, Color.Lerp(Color.White, accent, 0.1f), raycast: true).shadow = new Vector2(0, view.Position == AdPosition.Bottom ? 5 : -5);
        var band = Ui.Node("Band", strip);
        s.band = band.rect;
        Ui.Box(band, accent);
        foreach (var c in new[] { Ui.Sun, Ui.Berry, Ui.Leaf })
        {
            var dot = Ui.Node("Dot", strip);
            Ui.Circle(dot, c);
            s.dots.Add(dot.rect);
        }
        s.tag = AdLook.Tag(strip, fill, new Vector2(0, 1), Vector2.Zero, 30, out s.tagRect);
        var icon = Ui.Node("Icon", strip);
        s.icon = icon.rect;
        s.iconImage = Ui.Picture(icon, null);
        var title = Ui.Node("Name", strip);
        s.titleRect = title.rect;
        s.title = Ui.Label(title, app.Name, 40, Ui.Ink, TextAlign.Left);
        if (server.LinkGuard is { } guard)
            s.openButton = Ui.IconButton("Open", strip, server.OpenIcon, Ui.Sky, new Vector2(1, 0.5f), Vector2.Zero, 80,
                () => AdLook.OpenStorePage(guard, app, answered: server.Answered));
        s.Relayout();
        return s;
    }

    /// <summary>The strip's height in this canvas's layout units: the view's pixels at the current scale.</summary>
    public float LayoutHeight => (view?.GetHeightInPixels() ?? 0) / MathF.Max(1e-4f, canvas?.scaleFactor ?? 1);

    protected override void Update() => Relayout();

    /// <summary>Follows the window: the pixel height stays, so the layout height changes with the scale.</summary>
    public void Relayout()
    {
        if (strip == null || view == null || canvas == null) return;
        canvas.Fit();
        float h = LayoutHeight, w = canvas.layoutRect.Size.X;
        if (h == laidOutFor && w == laidOutWidth) return;
        laidOutFor = h; laidOutWidth = w;
        float y = view.Position == AdPosition.Bottom ? 0 : 1;
        strip.anchorMin = new Vector2(0, y);
        strip.anchorMax = new Vector2(1, y);
        strip.pivot = new Vector2(0.5f, y);
        strip.anchoredPosition = Vector2.Zero;
        strip.sizeOffset = new Vector2(0, h);

        // The accent runs along the edge that faces the page.
        float edge = 1 - y, bandH = MathF.Round(h * 0.07f);
        band!.Place(new Vector2(0.5f, edge), new Vector2(0.5f, edge), Vector2.Zero, new Vector2(0, bandH));
        band.anchorMin = new Vector2(0, edge);
        band.anchorMax = new Vector2(1, edge);

        float pad = h * 0.12f, tagH = h * 0.3f;
        var tagSize = new Vector2(tagH * (tag!.text.Length > 2 ? 2.6f : 1.5f), tagH);
        tagRect!.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(pad * 0.7f, -(pad * 0.7f + bandH * edge)), tagSize);
        tag.fontSize = tagH * 0.56f;
        float iconSize = h * 0.74f, iconX = pad * 0.7f + tagSize.X + pad;
        float mid = (1 - 2 * y) * bandH * 0.5f * -1;
        icon!.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(iconX, mid), new Vector2(iconSize, iconSize));
        FitIcon(iconSize * canvas.scaleFactor);
        float openSize = h * 0.7f, titleX = iconX + iconSize + pad * 1.5f;
        titleRect!.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(titleX, mid),
            new Vector2(MathF.Max(0, w - titleX - openSize - pad * 3), h * 0.6f));
        title!.fontSize = h * 0.4f;
        // A little confetti after the name.
        float nameW = Game.Current!.Render.MeasureText(title.font, title.text, title.fontSize).X, dotSize = h * 0.13f;
        for (int i = 0; i < dots.Count; i++)
            dots[i].Place(new Vector2(0, 0.5f), new Vector2(0.5f, 0.5f),
                new Vector2(titleX + nameW + pad * 1.5f + i * dotSize * 1.9f, mid + (i % 2 == 0 ? dotSize * 0.45f : -dotSize * 0.45f)), new Vector2(dotSize, dotSize));
        if (openButton != null)
            openButton.layoutRect.Place(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-pad * 1.5f, mid), new Vector2(openSize, openSize));
    }

    /// <summary>Decodes the icon again only when the strip has grown past the size it holds.</summary>
    void FitIcon(float pixels)
    {
        int side = Ui.DecodeSide(pixels, 32, 32, 512);
        if (side <= IconPixels || app == null || iconImage == null || Platform.Current?.Assets is not { } assets) return;
        var sprite = assets.LoadSpriteFitting(app.IconPath, side);
        if (sprite == null) return;
        // The strip stays across page changes, and so does its icon.
        sprite.texture.KeepAcrossScenes();
        if (IconPixels > 0) assets.ReleaseSpriteFitting(app.IconPath, IconPixels);
        iconImage.sprite = sprite;
        IconPixels = side;
    }

    protected override void OnDestroy()
    {
        if (IconPixels > 0 && app != null) Platform.Current?.Assets.ReleaseSpriteFitting(app.IconPath, IconPixels);
        IconPixels = 0;
    }
}

/// <summary>A ring of dots that go out one by one as a countdown runs.</summary>
public sealed class CountdownRing : Graphic
{
    /// <summary>The share of the countdown still to run, 1 to 0.</summary>
    public float remaining = 1;
    public int dots = 24;
    public Color unlit = new(1, 1, 1, 0.3f);

    protected override void Awake() => receivesPointer = false;

    /// <summary>Dots still lit; the first one goes as soon as the countdown starts to run.</summary>
    public int Lit => Math.Clamp((int)MathF.Ceiling(remaining * dots - 1e-3f), 0, dots);

    public override void Paint(IUiPainter painter)
    {
        var c = EffectiveColor;
        if (c.a <= 0) return;
        var r = layoutRect.WorldRect;
        float radius = MathF.Min(r.width, r.height) * 0.5f, dot = radius * 0.09f, ring = radius - dot;
        int gone = dots - Lit;
        for (int i = 0; i < dots; i++)
        {
            // Clockwise from the top, like a clock's hand sweeping the time away.
            float a = MathF.PI / 2 - i * MathF.Tau / dots;
            var p = r.center + new Vector2(MathF.Cos(a), MathF.Sin(a)) * ring;
            painter.DrawCircle(p, dot, i < gone ? unlit.WithAlpha(unlit.a * c.a) : c);
        }
    }
}

/// <summary>
/// A full-window house creative (interstitial, rewarded or app-open): the sibling app's big art, or its
/// icon and name, on a bright backdrop, always marked as an ad, with controls a child can use at once.
/// It stands above the shared overlay and the rating card, below the grown-up's check, so the check
/// that its "open" control calls up comes in front of it. It stays up while the check asks.
/// </summary>
public sealed class AdCreative : Component
{
    public const Layer OnLayer = Layer.FullWindowAd;
    /// <summary>How long a rewarded creative runs before the reward is earned.</summary>
    public const float RewardSeconds = 5f;
    /// <summary>How long the done tick stays before a rewarded creative closes by itself.</summary>
    public const float DoneSeconds = 1f;
    /// <summary>The wide art's margin inside the card, in layout units.</summary>
    const float ArtMargin = 28;

    public AdFill? fill;
    public PromoApp? app;
    public AdFormat format;
    public Button? closeButton, openButton, goOnButton;
    public Text? tag, countdownNumber;
    public CountdownRing? ring;
    public SceneObject? countdown, done;
    public LayoutRect? card;
    LayoutRect? stage;
    public bool RewardEarned { get; private set; }
    /// <summary>The creative reported its end (closed, or dropped with its ad).</summary>
    public bool IsOver { get; private set; }
    AdPresentation? presentation;
    Vector2 cardSize;
    DesktopAdServer? server;
    // The creative's own clock: seconds on screen, less the time it was held (see IsHeld).
    float shownAt, heldFor, heldSince = -1, closeAt = float.PositiveInfinity;
    int shownNumber = -1;

    static int up;
    /// <summary>True while a full-window creative is on screen, and in the frame its Esc closed it.</summary>
    public static bool IsUp => up > 0;

    /// <summary>Seconds left on a rewarded creative's countdown.</summary>
    public float SecondsLeft => format == AdFormat.Rewarded && !RewardEarned ? MathF.Max(0, RewardSeconds - RunTime) : 0;

    /// <summary>Seconds on screen that count: none while held, so a countdown stands still then.</summary>
    public float RunTime => (heldSince >= 0 ? heldSince : Time.unscaledTime) - shownAt - heldFor;

    /// <summary>Held while the grown-up's check asks above it or the app is in the background: nothing
    /// runs out unseen, and nothing closes by itself under the check.</summary>
    public bool IsHeld => heldSince >= 0;

    /// <summary>The wide art, decoded for this showing; released when the creative goes.</summary>
    public Sprite? Art { get; private set; }

    internal static AdCreative Build(DesktopAdServer server, AdFill fill, PromoApp app, AdPresentation presentation)
    {
        var canvas = Canvas.Create("Ad", OnLayer);
        // The backdrop is opaque and fills the window: nothing beneath needs painting or updating.
        canvas.coversWindow = true;
        var root = canvas.sceneObject;
        root.KeepAcrossScenes();
        var c = root.AddComponent<AdCreative>();
        c.fill = fill;
        c.app = app;
        c.format = fill.Format;
        c.presentation = presentation;
        c.server = server;
        c.shownAt = Time.unscaledTime;
        var accent = AdLook.Accent(app);
        var centre = new Vector2(0.5f, 0.5f);

        // The backdrop takes every press, so nothing behind the creative can be reached.
        var back = Ui.Stretch("Backdrop", root);
        Ui.Box(back, accent, raycast: true);
        Bubbles(back);

        bool wide = app.ArtPath != null;
        bool lifted = fill.Format != AdFormat.Interstitial;
        c.cardSize = wide ? new Vector2(1060, 700) : new Vector2(700, 700);
        // The stage scales the card down to fit a narrow window; the card itself pops in.
        var stage = Ui.Place("Stage", root, centre, centre, new Vector2(0, lifted ? 95 : 0), c.cardSize);
        c.stage = stage.rect;
        var card = Ui.Stretch("Card", stage);
        c.card = card.rect;
        Ui.Box(card, Color.White, 60).shadow = new Vector2(0, -12);
        if (wide)
            c.artImage = Ui.Picture(Ui.Stretch("Art", card, ArtMargin, ArtMargin, ArtMargin, ArtMargin), null);
        else
        {
            Ui.Picture(Ui.Place("Icon", card, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -56), new Vector2(440, 440)), Ui.Sprite(app.IconPath));
            Ui.Label(Ui.Place("Name", card, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 60), new Vector2(660, 130)), app.Name, 92, Ui.Ink);
        }

        c.tag = AdLook.Tag(root, fill, new Vector2(0, 1), new Vector2(40, -40), 64, out _);
        if (fill.Format == AdFormat.AppOpen)
            c.goOnButton = GoOnButton(root, server, c.Close);
        else
            c.closeButton = Ui.IconButton("Close", root, server.CloseIcon, Ui.Berry, new Vector2(1, 1), new Vector2(-104, -104), 128, c.Close);
        if (server.LinkGuard is { } guard)
            // Never the backdrop's own colour, so the control stands out.
            c.openButton = Ui.IconButton("Open", root, server.OpenIcon, AdLook.Accent(app) == Ui.Sky ? Ui.Grape : Ui.Sky, new Vector2(1, 0), new Vector2(-96, 96), 112,
                () => AdLook.OpenStorePage(guard, app, () => c.presentation?.Clicked(), server.Answered));
        if (fill.Format == AdFormat.Rewarded) c.BuildCountdown(root, server);

        // A wide card waits for its art, which decodes on a worker (see ArtArrived).
        if (wide) stage.SetActive(false);
        else c.PopCardIn();
        c.Fit();
        c.canvas = canvas;
        c.artScale = canvas.scaleFactor * c.stage.localScale.X;

        presentation.Opened();
        presentation.ImpressionRecorded();
        // Our own creatives earn nothing; the event says so.
        if (fill.Format == AdFormat.AppOpen) presentation.Paid(new AdValue { CurrencyCode = "USD", Value = 0 });
        Log.Info($"ad shown: {fill.Format} {app.Name}");
        return c;
    }

    Image? artImage;
    Canvas? canvas;
    float artScale = 1;
    /// <summary>The width the art was last decoded to fit, in pixels.</summary>
    internal int ArtAsked;
    /// <summary>How long the window's size holds before art shown larger than it was decoded is made again.</summary>
    public const float ResizeSettle = SettledSize.Seconds;
    SettledSize settling;
    bool remakingArt;

    /// <summary>After the window grew and the size has held, the art is decoded again at its new size.</summary>
    void FollowWindow()
    {
        if (Art == null || remakingArt || canvas == null || stage == null || server == null) return;
        artScale = canvas.scaleFactor * stage.localScale.X;
        int w = ArtPixels.w;
        if (w <= ArtAsked) { settling.Reset(); return; }
        if (!settling.Held(w)) return;
        remakingArt = true;
        server.DecodeArt(this, ArtRemade);
    }

    /// <summary>The art at the new size: it takes the old one's place, which goes; the old stays when the new did not read.</summary>
    void ArtRemade(Sprite? art)
    {
        remakingArt = false;
        if (art == null) return;
        if (IsOver || !sceneObject.IsAlive) { art.texture.Release(); return; }
        var old = Art;
        Art = art;
        if (artImage != null) artImage.sprite = art;
        old?.texture.Release();
        Game.Current?.RequestFrame();
    }

    /// <summary>
    /// The wide art's size on screen in pixels, with room for the pop-in's overshoot: the art is decoded
    /// to it, so no larger picture is held, uploaded or filtered down on every frame of the pop-in.
    /// </summary>
    public (int w, int h) ArtPixels
    {
        get
        {
            const float overshoot = 1.1f;
            float s = artScale * overshoot;
            return ((int)MathF.Ceiling((cardSize.X - 2 * ArtMargin) * s), (int)MathF.Ceiling((cardSize.Y - 2 * ArtMargin) * s));
        }
    }

    void PopCardIn()
    {
        if (card == null) return;
        PopIn.Play(card, 0.7f, 0.3f);
    }

    /// <summary>The wide art is decoded: the card pops in with it (with the icon where it did not read).</summary>
    internal void ArtArrived(Sprite? art)
    {
        if (IsOver || !sceneObject.IsAlive) { art?.texture.Release(); return; }
        Art = art;
        if (artImage != null) artImage.sprite = art ?? (app != null ? Ui.Sprite(app.IconPath) : null);
        stage?.sceneObject.SetActive(true);
        PopCardIn();
        Game.Current?.RequestFrame();
    }

    /// <summary>Soft white circles and a few bright dots on the backdrop, fixed so every showing looks the same.</summary>
    static void Bubbles(SceneObject back)
    {
        (float x, float y, float size)[] big = { (0.08f, 0.2f, 420), (0.92f, 0.82f, 520), (0.78f, 0.08f, 300), (0.2f, 0.9f, 260) };
        foreach (var (x, y, size) in big)
            Ui.Circle(Ui.Place("Bubble", back, new Vector2(x, y), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size, size)),
                new Color(1, 1, 1, 0.13f));
        (float x, float y, Color c)[] dots =
        {
            (0.15f, 0.55f, Ui.Sun), (0.86f, 0.45f, Ui.Berry), (0.3f, 0.12f, Color.White), (0.7f, 0.93f, Ui.Sun),
            (0.05f, 0.75f, Color.White), (0.95f, 0.25f, Color.White), (0.67f, 0.06f, Ui.Berry), (0.42f, 0.96f, Color.White),
        };
        foreach (var (x, y, col) in dots)
            Ui.Circle(Ui.Place("Dot", back, new Vector2(x, y), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(30, 30)),
                col.WithAlpha(0.8f));
    }

    /// <summary>The big way on into the app: our logo and an arrow on a white pill.</summary>
    static Button GoOnButton(SceneObject root, DesktopAdServer server, Action onClick)
    {
        var o = Ui.Place("Go On", root, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 44), new Vector2(520, 170));
        var face = Ui.Box(o, Color.White, 85, shadow: true, raycast: true);
        Ui.Picture(Ui.Place("Logo", o, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(40, 0), new Vector2(290, 145)), Ui.Sprite(server.LogoIcon));
        var arrow = Ui.Place("Arrow", o, new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-20, 0), new Vector2(130, 130));
        Ui.Circle(arrow, Ui.Leaf);
        Ui.Picture(Ui.Place("Icon", arrow, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(6, 0), new Vector2(84, 84)), Ui.Sprite(server.GoOnIcon));
        var b = o.AddComponent<Button>();
        b.targetGraphic = face;
        b.onClick.AddListener(onClick);
        return b;
    }

    void BuildCountdown(SceneObject root, DesktopAdServer server)
    {
        var centre = new Vector2(0.5f, 0.5f);
        countdown = Ui.Place("Countdown", root, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 36), new Vector2(230, 230));
        ring = Ui.Stretch("Ring", countdown).AddComponent<CountdownRing>();
        var disc = Ui.Place("Disc", countdown, centre, centre, Vector2.Zero, new Vector2(160, 160));
        Ui.Circle(disc, Ui.Sun, shadow: true);
        countdownNumber = Ui.Label(Ui.Stretch("Number", disc), "", 100, Ui.Ink);
        done = Ui.Place("Done", countdown, centre, centre, Vector2.Zero, new Vector2(190, 190));
        Ui.Circle(done, Ui.Leaf, shadow: true);
        Ui.Picture(Ui.Place("Icon", done, centre, centre, Vector2.Zero, new Vector2(120, 120)), Ui.Sprite(server.DoneIcon));
        done.SetActive(false);
        ShowCountdown();
    }

    void ShowCountdown()
    {
        if (ring == null || countdownNumber == null) return;
        float left = SecondsLeft;
        ring.remaining = left / RewardSeconds;
        int n = (int)MathF.Ceiling(left - 1e-3f);
        if (n == shownNumber) return;
        shownNumber = n;
        countdownNumber.text = n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var t = countdownNumber.sceneObject.transform;
        PopIn.Play(t, 1.25f, 0.25f);
    }

    /// <summary>Keeps the card inside a narrow window.</summary>
    void Fit()
    {
        if (stage == null) return;
        float s = Math.Clamp((sceneObject.rect.Size.X - 120) / cardSize.X, 0.3f, 1);
        stage.localScale = new Vector3(s, s, 1);
    }

    protected override void OnEnable() { up++; Modals.Opened(this, OnLayer, Modals.OnEscape(Close)); }
    // Its close control stands over the page's own: a second tap right after it closes lands nowhere.
    protected override void OnDisable() { up--; Modals.Closed(this); EventSystem.current?.HoldPresses(); }

    protected override void Update()
    {
        if (IsOver) return;
        if (Hold())
            // Looks again soon, so the time it stood still is measured closely once it goes on.
            Game.Current?.RequestFrame(HeldLook);
        else
        {
            if (format == AdFormat.Rewarded && !RewardEarned)
            {
                if (SecondsLeft <= 0) Earn();
                else
                {
                    ShowCountdown();
                    // Wakes the loop for the next dot to go out.
                    float step = RewardSeconds / (ring?.dots ?? 1);
                    float intoStep = RunTime % step;
                    Game.Current?.RequestFrame(step - intoStep);
                }
            }
            if (RunTime >= closeAt) { Close(); return; }
            if (closeAt < float.PositiveInfinity) Game.Current?.RequestFrame(closeAt - RunTime);
        }
        Fit();
        FollowWindow();
    }

    const float HeldLook = 0.2f;

    /// <summary>Starts or ends a hold as the server says; true while held.</summary>
    bool Hold()
    {
        bool held = server?.HoldsCreatives == true;
        if (held && heldSince < 0) heldSince = Time.unscaledTime;
        else if (!held && heldSince >= 0)
        {
            heldFor += Time.unscaledTime - heldSince;
            heldSince = -1;
        }
        return held;
    }

    void Earn()
    {
        RewardEarned = true;
        // The ring lights up all round the tick: done!
        if (ring != null) ring.remaining = 1;
        countdownNumber?.sceneObject.parent?.SetActive(false);
        if (done != null)
        {
            done.SetActive(true);
            PopIn.Play(done.rect, 0.3f, 0.35f);
        }
        presentation?.EarnedReward(new Reward());
        Log.Info("ad reward earned: " + app?.Name);
        closeAt = RunTime + DoneSeconds;
        Game.Current?.RequestFrame(DoneSeconds);
    }

    /// <summary>Ends the showing: Closed is reported (before the countdown's end a rewarded one earns nothing).</summary>
    public void Close()
    {
        if (IsOver) return;
        IsOver = true;
        presentation?.Closed();
        SceneObject.Destroy(sceneObject);
    }

    /// <summary>Its ad was destroyed: the creative goes without a word.</summary>
    internal void Drop()
    {
        IsOver = true;
        SceneObject.Destroy(sceneObject);
    }

    protected override void OnDestroy()
    {
        // Gone some other way (the run ends): the showing is over all the same.
        if (!IsOver) { IsOver = true; presentation?.Closed(); }
        server?.CreativeGone(this);
    }
}
