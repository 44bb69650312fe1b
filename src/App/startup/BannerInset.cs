using DrawAlong.Engine;

namespace DrawAlong.App.Startup;

/// <summary>
/// The screen pixels the banner takes at the bottom of the window (0 while there is none), with a notice
/// when they change, so every page can lay itself out above it again.
/// </summary>
public sealed class BannerInset
{
    float pixels;
    public event Action? Changed;

    public float Pixels
    {
        get => pixels;
        set
        {
            value = MathF.Max(0, value);
            if (value == pixels) return;
            pixels = value;
            try { Changed?.Invoke(); }
            catch (Exception e) { Log.Error("banner inset", e); }
        }
    }
}

/// <summary>
/// Lays its page out again whenever the window's size or safe area, or the banner's height, changes
/// (the page's own layout runs at its start; the ad manager only sets the banner's height).
/// </summary>
public sealed class FollowsScreen : Component
{
    public Action? relayout;
    /// <summary>The inset followed; the overlay's when none is given.</summary>
    public BannerInset? banner;
    BannerInset? watched;
    (int w, int h, Rect safe) laidOutFor;

    public static FollowsScreen Attach(SceneObject o, Action relayout, BannerInset? banner = null)
    {
        var f = o.AddComponent<FollowsScreen>();
        f.relayout = relayout;
        f.banner = banner;
        return f;
    }

    protected override void OnEnable()
    {
        watched = banner ?? DisablePanel.Instance?.bannerInset;
        if (watched != null) watched.Changed += Relayout;
        laidOutFor = Now;
    }

    protected override void OnDisable()
    {
        if (watched != null) watched.Changed -= Relayout;
        watched = null;
    }

    static (int, int, Rect) Now => (Screen.width, Screen.height, Screen.safeArea);

    protected override void Update()
    {
        if (Now != laidOutFor) Relayout();
    }

    void Relayout()
    {
        laidOutFor = Now;
        relayout?.Invoke();
    }
}
