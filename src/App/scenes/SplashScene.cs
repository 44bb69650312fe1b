using System.Numerics;
using DrawAlong.App.Audio;
using DrawAlong.App.Parental;
using DrawAlong.App.Startup;
using DrawAlong.App.UiKit;
using DrawAlong.Engine;

namespace DrawAlong.App.Scenes;

/// <summary>
/// The first scene: confetti, the logo popping in, and a progress bar while the home scene loads.
/// Its pictures decode off the main thread and appear when ready, so the first frame is not held up.
/// </summary>
public static class SplashScene
{
    public const int BuildIndex = 0;
    const float BarWidth = 760, BarHeight = 64, BarInset = 10, Knob = 96;

    public static void Build(Scene scene, PageContext context, SplashRequest request)
    {
        // The long-lived managers start here and survive the splash.
        var overlay = DisablePanel.Create();
        SoundManager.CreateInScene();
        overlay.parental = ParentalGate.Create();
        bool promotions = DrawAlongApp.Options.Promotions;
        // Without advertising the overlay keeps only its rate panel, and the catalogue is never fetched.
        HouseAds.Build(overlay, promotions ? null : Array.Empty<HouseAds.SiblingApp>());
        if (DrawAlongApp.AdsOn(Platform.Current)) Ads.AdManager.Create();
        if (promotions) Promo.MoreGames.Create();

        var root = Canvas.Create("Canvas").sceneObject;
        // No box of its own: every repaint starts from the window's cream, which a cream box would only paint again.
        var background = Ui.Stretch("Background", root);
        Confetti(background);
        Balloons(background);

        var centre = new Vector2(0.5f, 0.5f);
        var logo = Ui.Place("Logo", root, centre, centre, new Vector2(0, 90), new Vector2(1000, 500));
        var logoImage = Ui.Picture(logo, null);
        logo.transform.localScale = Vector3.Zero;
        LateSprite.Show("UI/Logo", logoImage).onShown = () => logo.transform.TweenScale(Vector3.One, 0.35f).SetEase(Ease.OutBack);

        var bar = Ui.Place("Progress Bar", root, centre, centre, new Vector2(0, -290), new Vector2(BarWidth, BarHeight));
        Ui.Box(bar, Ui.Paper, BarHeight / 2, shadow: true);
        var inner = Ui.Stretch("Fill Area", bar, BarInset, BarInset, BarInset, BarInset);
        Ui.Box(inner, Color.FromHex("#F1EAF7"), (BarHeight - BarInset * 2) / 2);
        var fill = Ui.Box(Ui.Stretch("Fill", inner), Ui.Berry, (BarHeight - BarInset * 2) / 2);
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        fill.fillAmount = 0;
        var stepper = fill.sceneObject.AddComponent<PixelFill>();
        stepper.image = fill;

        // A crayon rides on the tip of the fill, as if drawing the bar.
        var knob = Ui.Place("Crayon", inner, new Vector2(0, 0.5f), centre, Vector2.Zero, new Vector2(Knob, Knob));
        var disc = knob.AddComponent<Image>();
        disc.circle = true;
        disc.color = Ui.Orange;
        disc.shadow = new Vector2(0, -6);
        disc.receivesPointer = false;
        LateSprite.Show("UI/IconDraw", Ui.Picture(Ui.Place("Icon", knob, centre, centre, Vector2.Zero, new Vector2(Knob * 0.7f, Knob * 0.7f)), null));
        var rider = knob.AddComponent<FillRider>();
        rider.fill = fill;
        rider.stepper = stepper;
        // The opaque crayon hides the fill's tip: along the bar's edges it reaches this far back from the tip,
        // past the fill's rounded end, so the fill can grow in coarser steps with the same pixels showing.
        float half = (BarHeight - BarInset * 2) / 2;
        stepper.hiddenTip = MathF.Sqrt(Knob * Knob / 4 - half * half) - half - 4;

        var splash = new SceneObject("Splash Manager").AddComponent<SplashManager>();
        splash.fill = fill;
        splash.ProgressBar = bar;
        // The home page is built during the splash. Its pictures began decoding at the app's start; a window
        // the desktop resized since (maximised as it opened) wants them at its new size, and only those start here.
        HomePageScene.Prefetch();
    }

    /// <summary>The confetti pattern tiled over the page; enough tiles for very wide windows.</summary>
    static void Confetti(SceneObject parent)
    {
        const float size = 540;
        var tiles = new List<Image>();
        for (int row = 0; row < 2; row++)
            for (int col = -3; col < 3; col++)
            {
                var o = Ui.Place("Confetti", parent, new Vector2(0.5f, 0), Vector2.Zero, new Vector2(col * size, row * size), new Vector2(size, size));
                tiles.Add(Ui.Picture(o, null, preserveAspect: false));
            }
        LateSprite.Show("UI/PageBackground", tiles.ToArray());
    }

    /// <summary>Big soft bubbles in the corners that bob gently.</summary>
    static void Balloons(SceneObject parent)
    {
        (Vector2 anchor, Vector2 pos, float size, Color color)[] balloons =
        {
            (new Vector2(0, 1), new Vector2(150, -120), 300, Ui.Sun),
            (new Vector2(0, 0), new Vector2(260, 170), 200, Ui.Sky),
            (new Vector2(1, 1), new Vector2(-230, -190), 240, Ui.Berry),
            (new Vector2(1, 0), new Vector2(-140, 130), 320, Ui.Leaf),
            (new Vector2(0, 0.5f), new Vector2(80, 40), 110, Ui.Grape),
            (new Vector2(1, 0.5f), new Vector2(-90, 20), 130, Ui.Orange),
        };
        for (int i = 0; i < balloons.Length; i++)
        {
            var (anchor, pos, size, color) = balloons[i];
            var o = Ui.Place("Bubble", parent, anchor, new Vector2(0.5f, 0.5f), pos, new Vector2(size, size));
            var img = o.AddComponent<Image>();
            img.circle = true;
            img.color = color.WithAlpha(0.28f);
            img.receivesPointer = false;
            var bob = o.AddComponent<Bob>();
            bob.phase = i * 1.3f;
        }
    }
}

/// <summary>Puts a picture decoded off the main thread on its images once it is ready; they stay hidden until then.</summary>
public sealed class LateSprite : Component
{
    public AsyncResult<Texture2D>? load;
    public Image[] images = Array.Empty<Image>();
    public Action? onShown;
    Texture2D? shown;

    public static LateSprite Show(string path, params Image[] images)
    {
        foreach (var img in images) img.enabled = false;
        var late = images[0].sceneObject.AddComponent<LateSprite>();
        late.images = images;
        late.load = Platform.Current?.Assets.LoadTextureAsync(path);
        return late;
    }

    protected override void Update()
    {
        if (load is not { isDone: true }) return;
        var tex = load.Result;
        load = null;
        enabled = false;
        if (tex == null) { Log.Info("splash picture missing"); return; }
        shown = tex;
        var sprite = new Sprite(tex);
        foreach (var img in images)
        {
            img.sprite = sprite;
            img.enabled = true;
        }
        onShown?.Invoke();
    }

    // Only the splash shows these pictures.
    protected override void OnDestroy() => shown?.Release();
}

/// <summary>
/// Runs a horizontal fill along an ease over a time, as a tween would, but shows it in whole device
/// pixels: a frame in which the tip would move less than a pixel changes nothing on screen and asks for
/// no next frame; the frame is asked for when the next pixel is due. <see cref="Amount"/> is the curve's
/// own value, for whatever waits on the fill.
/// </summary>
public sealed class PixelFill : Component
{
    public Image? image;
    public Ease ease = Tween.DefaultEase;
    /// <summary>Layout units at the tip that something opaque riding on it hides: while running, the image's
    /// fill grows in steps of up to this much, so it repaints only every few pixels.</summary>
    public float hiddenTip;

    /// <summary>The fill on screen, in whole pixels: what rides on the tip goes here.</summary>
    public float Shown { get; private set; }
    float from, to, duration, startedAt;
    bool running;
    float amount;

    /// <summary>Where the curve is now (not rounded to pixels).</summary>
    public float Amount
    {
        get
        {
            if (running) amount = from + (to - from) * Easing.Evaluate(ease, Progress);
            return amount;
        }
    }

    float Progress => duration <= 0 ? 1 : (Time.time - startedAt) / duration;

    /// <summary>Runs from the fill shown now to <paramref name="target"/> over <paramref name="seconds"/> of game time.</summary>
    public void Run(float target, float seconds)
    {
        from = amount = image != null ? image.fillAmount : 0;
        to = target;
        duration = MathF.Max(0, seconds);
        startedAt = Time.time;
        running = true;
    }

    /// <summary>Stops the run where it is and shows <paramref name="value"/>.</summary>
    public void Set(float value)
    {
        running = false;
        amount = value;
        Show();
    }

    protected override void Update()
    {
        Show();
        if (!running) return;
        if (Progress >= 1) { running = false; return; }
        float width = Width;
        if (width <= 0) return;
        // The next whole pixel on the way to the target, and when the curve reaches it; at a pixel's very
        // edge (where float rounding may leave it) the one after.
        float dir = MathF.Sign(to - from);
        float px = Pixels(Amount, width), due = startedAt + duration;
        for (int ahead = 0; ahead < 2; ahead++)
        {
            float next = Math.Clamp((px + (0.5f + ahead) * dir) / width, MathF.Min(from, to), MathF.Max(from, to));
            float k = to == from ? 1 : (next - from) / (to - from);
            due = startedAt + ProgressAt(k) * duration;
            if (due - Time.time > 1e-3f) break;
        }
        float scale = Time.timeScale > 1e-6f ? Time.timeScale : float.PositiveInfinity;
        Game.Current!.RequestFrame(MathF.Max(0, due - Time.time) / scale);
    }

    // Halves round up, the way the fill grows, so the next pixel is always ahead of the curve.
    static float Pixels(float amount, float width) => MathF.Floor(amount * width + 0.5f);

    float Width => image != null ? image.layoutRect.WorldRect.width : 0;

    void Show()
    {
        if (image == null) return;
        float width = Width, a = Amount;
        if (width <= 0) { Shown = image.fillAmount = a; return; }
        float px = Pixels(a, width);
        Shown = px / width;
        int step = (int)MathF.Floor(hiddenTip * image.layoutRect.worldScale.X);
        image.fillAmount = running && step > 1 ? MathF.Floor(px / step) * step / width : Shown;
    }

    /// <summary>The progress at which the ease first reaches <paramref name="k"/> (a rising ease).</summary>
    float ProgressAt(float k)
    {
        float lo = 0, hi = 1;
        for (int i = 0; i < 24; i++)
        {
            float mid = (lo + hi) * 0.5f;
            if (Easing.Evaluate(ease, mid) < k) lo = mid; else hi = mid;
        }
        return hi;
    }
}

/// <summary>Keeps an object on the tip of a horizontal fill.</summary>
public sealed class FillRider : Component
{
    public Image? fill;
    /// <summary>Where the fill is shown in whole pixels, when it is; the image itself may lag under the rider.</summary>
    public PixelFill? stepper;

    protected override void Update()
    {
        if (fill == null) return;
        float at = stepper != null ? stepper.Shown : fill.fillAmount;
        var r = layoutRect;
        r.anchorMin = new Vector2(at, r.anchorMin.Y);
        r.anchorMax = new Vector2(at, r.anchorMax.Y);
    }
}

/// <summary>
/// A slow up-and-down float. It moves in whole device pixels on a grid of modest steps, so a step that
/// would shift it by less than a pixel paints nothing; the frame is asked for when the next pixel is due.
/// Under a full-window layer it does not update at all.
/// </summary>
public sealed class Bob : Component
{
    public const float StepsPerSecond = 24;
    public float phase, height = 18, speed = 1.1f;
    Vector2 rest;
    // the step the shown pixel holds until, and the scale it was worked out for
    long holdsUntil = -1;
    float holdsAtUnit;

    protected override void Start() => rest = layoutRect.anchoredPosition;

    /// <summary>The offset at a step, in whole device pixels.</summary>
    float PixelsAt(long step, float unit) => MathF.Round(MathF.Sin(step / StepsPerSecond * speed + phase) * height * unit);

    protected override void Update()
    {
        float unit = MathF.Max(1e-4f, layoutRect.worldScale.Y);
        long step = (long)MathF.Floor(Time.time * StepsPerSecond);
        if (step >= holdsUntil || unit != holdsAtUnit)
        {
            float px = PixelsAt(step, unit);
            layoutRect.anchoredPosition = rest + new Vector2(0, px / unit);
            // A whole period ahead at most: past it the float repeats.
            long limit = step + (long)MathF.Ceiling(2 * MathF.PI / MathF.Max(1e-3f, speed) * StepsPerSecond);
            long next = step + 1;
            while (next < limit && PixelsAt(next, unit) == px) next++;
            holdsUntil = next;
            holdsAtUnit = unit;
        }
        Game.Current!.RequestFrame(holdsUntil / StepsPerSecond - Time.time);
    }
}
