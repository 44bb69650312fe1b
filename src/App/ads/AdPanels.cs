using System.Numerics;
using DrawAlong.App.Audio;
using DrawAlong.App.UiKit;
using DrawAlong.Engine;

namespace DrawAlong.App.Ads;

/// <summary>The ad manager's own panels: the blocking panel, and the rewarded ad's waiting and retry panels.</summary>
public static class AdPanels
{
    public const float CardWidth = 680, CardHeight = 540, ControlSize = 128;
    static readonly Color Shade = new(0.16f, 0.13f, 0.25f, 0.45f);
    static readonly Color CloudGrey = Color.FromHex("#A7B1C6");
    static readonly Vector2 Centre = new(0.5f, 0.5f);

    public static void Build(AdManager manager)
    {
        var root = manager.sceneObject;

        // Only a shade: the interstitial covers everything a moment later.
        var block = Ui.Stretch("Block Panel", root);
        Ui.Box(block, Shade.WithAlpha(0.25f), raycast: true);
        block.SetActive(false);

        var loading = Ui.Stretch("Loading Panel", root);
        Ui.Box(loading, Shade, raycast: true);
        loading.AddComponent<LoadingPanelKeys>().manager = manager;

        var card = Card(loading, "Card");
        var icon = Ui.Place("Loading Icon", card, Centre, Centre, new Vector2(0, 45), new Vector2(230, 230));
        SpinningDots.Build(icon, 8, 84, 44);
        var close = Ui.IconButton("Close", card, "UI/IconClose", Ui.Berry, new Vector2(0.5f, 0), new Vector2(0, 95), ControlSize);
        close.onClick.AddListener(() => Close(manager));

        // Its own card over the waiting one, so the waiting card's controls are out of reach beneath it.
        var retry = Card(loading, "Retry Panel");
        var cloud = Ui.Place("Not Now", retry, Centre, Centre, new Vector2(0, 50), new Vector2(220, 220));
        Ui.Picture(cloud, Ui.Sprite("UI/IconCloud"), CloudGrey);
        var retryClose = Ui.IconButton("Close", retry, "UI/IconClose", Ui.Berry, new Vector2(0.5f, 0), new Vector2(-130, 95), ControlSize);
        var again = Ui.IconButton("Try Again", retry, "UI/IconRetry", Ui.Leaf, new Vector2(0.5f, 0), new Vector2(130, 95), ControlSize);
        retryClose.onClick.AddListener(() => Close(manager));
        again.onClick.AddListener(() =>
        {
            SoundManager.instance?.PlaySfx(SoundManager.Sound.ClickButton);
            manager.WatchAd();
        });

        retry.SetActive(false);
        icon.SetActive(false);
        loading.SetActive(false);
        manager.BlockPanel = block;
        manager.LoadingPanel = loading;
        manager.LoadingIcon = icon;
        manager.RetryPanel = retry;
    }

    /// <summary>A white card in the middle with the video badge on top; it pops in each time it shows.</summary>
    static SceneObject Card(SceneObject parent, string name)
    {
        var card = Ui.Place(name, parent, Centre, Centre, Vector2.Zero, new Vector2(CardWidth, CardHeight));
        Ui.Box(card, Color.White, 56, shadow: true, raycast: true);
        Dialog.Badge(card, new Vector2(0.5f, 1), Vector2.Zero, 150, "UI/IconPlay", Ui.Sky);
        card.AddComponent<PopIn>().target = card.rect;
        return card;
    }

    static void Close(AdManager manager)
    {
        SoundManager.instance?.PlaySfx(SoundManager.Sound.Close);
        manager.CloseLoadingPanel();
    }

}

/// <summary>Esc on the waiting panel is its close control, unless the parental gate is asking above it.</summary>
public sealed class LoadingPanelKeys : Component
{
    public AdManager? manager;

    protected override void OnEnable() => Modals.Opened(this, Layer.AdPanels, Modals.OnEscape(Close));
    protected override void OnDisable() => Modals.Closed(this);

    void Close()
    {
        if (manager == null) return;
        SoundManager.instance?.PlaySfx(SoundManager.Sound.Close);
        manager.CloseLoadingPanel();
    }
}

/// <summary>A ring of coloured dots going round, each swelling as the wave passes it.</summary>
public sealed class SpinningDots : Component
{
    public List<LayoutRect> dots = new();
    public float radius = 80;

    public static SpinningDots Build(SceneObject o, int count, float radius, float dotSize)
    {
        var colors = new[] { Ui.Berry, Ui.Orange, Ui.Sun, Ui.Leaf, Ui.Sky, Ui.Grape };
        var spin = o.AddComponent<SpinningDots>();
        spin.radius = radius;
        var centre = new Vector2(0.5f, 0.5f);
        for (int i = 0; i < count; i++)
        {
            var d = Ui.Place("Dot" + i, o, centre, centre, Vector2.Zero, new Vector2(dotSize, dotSize));
            var img = d.AddComponent<Image>();
            img.circle = true;
            img.color = colors[i % colors.Length];
            img.receivesPointer = false;
            spin.dots.Add(d.rect);
        }
        spin.Place(0);
        return spin;
    }

    protected override void Update()
    {
        Game.Current!.RequestFrame();
        Place(Time.unscaledTime);
    }

    void Place(float t)
    {
        int n = dots.Count;
        for (int i = 0; i < n; i++)
        {
            float a = -t * 2.4f + i * MathF.Tau / n;
            dots[i].anchoredPosition = new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
            float s = 0.65f + 0.45f * MathF.Max(0, MathF.Sin(t * 6f - i * 0.8f));
            dots[i].localScale = new Vector3(s, s, 1);
        }
    }
}
