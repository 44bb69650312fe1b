using System.Numerics;
using DrawAlong.Engine;
using DrawAlong.UiKit;

namespace DrawAlong.StandIns;

/// <summary>
/// The desktop's stand-in for the store's review dialog: a small rating card with five big stars.
/// The launch completes without error once the card is gone, however it went.
/// </summary>
public sealed class DesktopReviewService : IReviewService, IGuardedStandIn
{
    /// <summary>
    /// Stands between the card's stars and store-page button and what they do (a grown-up's check: a star
    /// ends the rating prompts for good, the store page leaves the app): it is handed the action and runs it
    /// only when allowed. Without a guard the card has no store-page button and its stars answer at once.
    /// </summary>
    public Action<Action>? LinkGuard { get; set; }
    /// <summary>Told which store page was asked for and whether a browser took it, so the app can say how it went.</summary>
    public Action<string, bool>? Answered { get; set; }
    /// <summary>
    /// Set just before a launch that a grown-up asked for once past the guard: that card's stars and store
    /// button do not ask a second time. Each launch takes it and clears it.
    /// </summary>
    public bool NextLaunchChecked { get; set; }
    /// <summary>Icons of the card (asset paths); the star is a white glyph, tinted.</summary>
    public string StarIcon = "UI/IconRate", CloseIcon = "UI/IconClose", LogoIcon = "UI/Logo", StoreIcon = "UI/IconShare";
    ReviewCard? card;

    public bool IsOpen => card.Alive() != null;
    public ReviewCard? Card => card.Alive();

    public StoreOperation<ReviewInfo, ReviewErrorCode> RequestReviewFlow()
    {
        var op = StoreOperation<ReviewInfo, ReviewErrorCode>.Start();
        op.Complete(new ReviewInfo());
        return op;
    }

    public StoreOperation<bool, ReviewErrorCode> LaunchReviewFlow(ReviewInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        var op = StoreOperation<bool, ReviewErrorCode>.Start();
        bool grownUp = NextLaunchChecked;
        NextLaunchChecked = false;
        if (IsOpen)
        {
            // One card is enough; a second ask counts as shown.
            op.Complete(true);
            return op;
        }
        card = ReviewCard.Build(this, grownUp ? null : LinkGuard, () => op.Complete(true));
        return op;
    }
}

/// <summary>The desktop rating card: the logo, five big stars, a close button and, for grown-ups, the store page.</summary>
public sealed class ReviewCard : Component
{
    public readonly List<Button> stars = new();
    public Button? closeButton, storeButton;
    public SceneObject? thanks;
    /// <summary>The stars given; 0 until one is tapped.</summary>
    public int Rating { get; private set; }
    Action? onGone;
    Action<Action>? guard;

    public static readonly Color Unlit = Color.FromHex("#DDD5EE"), Lit = Ui.Sun;
    static readonly Color CloseColor = Ui.Berry, StoreColor = Ui.Sky, ThanksColor = Ui.Leaf;
    const float StarSize = 160, StarStep = 176, CloseSize = 110, StoreSize = 96;
    public const Layer OnLayer = Layer.Review;
    /// <summary>How long the thanks stay before the card goes by itself.</summary>
    public const float ThanksSeconds = 1f;

    /// <summary>Builds the card; <paramref name="guard"/> null lets the stars and the store button act at once.</summary>
    internal static ReviewCard Build(DesktopReviewService service, Action<Action>? guard, Action onGone)
    {
        // Above the shared overlay, below the grown-up's check that the store button may call up.
        var canvas = Canvas.Create("Review Card", OnLayer);
        var root = canvas.sceneObject;
        // Like the store's own dialog, it stays up over a page change until the child answers.
        root.KeepAcrossScenes();
        var c = root.AddComponent<ReviewCard>();
        c.onGone = onGone;
        c.guard = guard;
        var centre = new Vector2(0.5f, 0.5f);

        var dim = Ui.Stretch("Dim", root);
        Ui.Box(dim, Ui.Dim, raycast: true);
        var dimButton = dim.AddComponent<Button>();
        dimButton.pressedScale = 1f;
        dimButton.onClick.AddListener(c.Close);

        var card = Ui.Place("Card", root, centre, centre, Vector2.Zero, new Vector2(1080, 640));
        Ui.Box(card, Color.White, 64, raycast: true).shadow = new Vector2(0, -10);

        Ui.Picture(Ui.Place("Logo", card, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(460, 220)), Ui.Sprite(service.LogoIcon));

        var row = Ui.Place("Stars", card, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 150), new Vector2(StarStep * 5, StarSize));
        for (int i = 0; i < 5; i++)
        {
            int n = i + 1;
            var s = Ui.Place("Star" + n, row, centre, centre, new Vector2((i - 2) * StarStep, 0), new Vector2(StarSize, StarSize));
            var img = Ui.Picture(s, Ui.Sprite(service.StarIcon), Unlit);
            img.receivesPointer = true;
            var b = s.AddComponent<Button>();
            b.targetGraphic = img;
            b.onClick.AddListener(() => c.Checked(() => c.Rate(n)));
            c.stars.Add(b);
        }

        // Placed by their centres, a corner's margin in from the card's edge.
        c.closeButton = Ui.IconButton("Close", card, service.CloseIcon, CloseColor,
            new Vector2(1, 1), new Vector2(-28 - CloseSize / 2, -28 - CloseSize / 2), CloseSize, c.Close);
        if (service.LinkGuard != null)
            c.storeButton = Ui.IconButton("Store Page", card, service.StoreIcon, StoreColor,
                new Vector2(1, 0), new Vector2(-28 - StoreSize / 2, 28 + StoreSize / 2), StoreSize, () => c.Checked(() => c.OpenStorePage(service.Answered)));

        c.thanks = Ui.Place("Thanks", card, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 50), new Vector2(600, 64));
        Ui.Label(c.thanks, "Thank you!", 44, ThanksColor);
        c.thanks.SetActive(false);

        PopIn.Play(card.rect, 0.7f, 0.25f);
        return c;
    }

    /// <summary>Lights the stars up to the one tapped, bounces them, and closes a moment later.</summary>
    public void Rate(int n)
    {
        if (Rating > 0 || !IsAlive) return;
        Rating = Math.Clamp(n, 1, stars.Count);
        Log.Info($"Rating card: {Rating} stars");
        for (int i = 0; i < stars.Count; i++)
        {
            var s = stars[i];
            s.pressedScale = 1f;
            if (i >= Rating) continue;
            if (s.targetGraphic is { } g) g.color = Lit;
            PopIn.Play(s.transform, 0.6f, 0.35f).SetDelay(i * 0.06f);
        }
        closeButton?.sceneObject.SetActive(false);
        storeButton?.sceneObject.SetActive(false);
        thanks?.SetActive(true);
        SceneObject.Destroy(sceneObject, ThanksSeconds);
    }

    public void Close()
    {
        if (Rating > 0) return;
        SceneObject.Destroy(sceneObject);
    }

    /// <summary>Runs a grown-up's action once the guard allows it; until then, and after a failed check, the card stays as it was.</summary>
    void Checked(Action action)
    {
        if (Rating > 0) return;
        if (guard == null) action();
        else guard(action);
    }

    /// <summary>The card goes, and the store page opens.</summary>
    void OpenStorePage(Action<string, bool>? answered)
    {
        if (Rating > 0 || !IsAlive || Platform.Current is not { } platform) return;
        var url = Platform.StorePage(platform.ApplicationIdentifier);
        SceneObject.Destroy(sceneObject);
        platform.OpenLink(url, ok => answered?.Invoke(url, ok));
    }

    protected override void OnEnable() => Modals.Opened(this, OnLayer, Modals.OnEscape(Close));
    protected override void OnDisable() => Modals.Closed(this);


    protected override void OnDestroy()
    {
        var gone = onGone;
        onGone = null;
        gone?.Invoke();
    }
}
