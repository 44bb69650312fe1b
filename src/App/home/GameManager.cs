using System.Numerics;
using System.Text.RegularExpressions;
using DrawAlong.App.Audio;
using DrawAlong.App.Parental;
using DrawAlong.App.Startup;
using DrawAlong.App.UiKit;
using DrawAlong.Engine;

namespace DrawAlong.App.Home;

/// <summary>
/// The home screen: builds the picture tiles, switches between the pictures and My Creation tabs,
/// opens the settings panel, shows the welcome panel for parents until they confirm it, and hosts
/// the parents' actions (privacy policy, rating, contact).
/// </summary>
public sealed class GameManager : Component
{
    public const string WelcomeParentKey = "WelcomeParent";
    public const string RateUsKey = DisablePanel.RateUsKey;
    /// <summary>Preference keys that override the addresses set in the scene, so a build can change them.</summary>
    public const string PrivacyAddressKey = "PrivacyPolicyAddress";
    public const string ContactAddressKey = "ContactAddress";
    public const float SlideTime = 0.3f;
    /// <summary>One flash of the flash ease: a straight rise that ends at full size.</summary>
    public const float ItemFlashes = 1f;

    static GameManager? _instance;
    /// <summary>The controller of the home scene being shown; null once that scene is gone.</summary>
    public static GameManager? Instance => _instance.Alive();

    /// <summary>The services this page uses (its builder's).</summary>
    public PageContext context = PageContext.Live;
    public LayoutRect?[] SafeAreas = Array.Empty<LayoutRect?>();
    public LayoutRect? canvas;
    /// <summary>The pictures offered, in display order; each sprite is named by its picture (e.g. "Cat6").</summary>
    public List<Sprite> images = new();
    public SceneObject? ImagesContent;
    public ObjectTemplate? ImageTemplate;
    public SceneObject? MyCreationContent;
    public LayoutRect? SettingsContent;
    public ScrollView? scroll;
    public SceneObject? WelcomeParentPanel;
    public Toggle? SoundToggle;

    public string PrivacyPolicyAddress = "https://drawalong.org/privacy-policy/";
    public string ContactAddress = "hello@drawalong.org";

    protected override void Awake()
    {
        if (Instance == null) _instance = this;
    }

    protected override void Start()
    {
        SoundManager.instance?.Setup(SoundToggle);
        if (context.Prefs?.HasKey(WelcomeParentKey) != true) WelcomeParentPanel?.SetActive(true);
        context.Ads.RequestAll();
        AddImages();
        context.Navigator.Ready();
        MyCreationContent?.GetComponent<MyCreationGallery>()?.Refresh();
        float w = Width;
        SetX(MyCreationContent?.rect, w);
        SetX(SettingsContent, w);
        if (scroll != null && ImagesContent != null) scroll.content = ImagesContent.rect;
        ResizeAreas();
        parkedWidth = w;
    }

    float parkedWidth;

    // A resized window changes W: panels parked off an edge stay just off it.
    protected override void Update()
    {
        float w = Width;
        if (parkedWidth <= 0 || w <= 0 || w == parkedWidth) return;
        foreach (var r in new[] { ImagesContent?.rect, MyCreationContent?.rect, SettingsContent })
            if (r != null) r.anchoredPosition = new Vector2(r.anchoredPosition.X * w / parkedWidth, r.anchoredPosition.Y);
        parkedWidth = w;
    }

    /// <summary>The slide distance: the page's width in layout units, read when asked.</summary>
    float Width => canvas?.width ?? (transform as LayoutRect)?.root.width ?? 0;

    static void SetX(LayoutRect? r, float x)
    {
        if (r != null) r.anchoredPosition = new Vector2(x, r.anchoredPosition.Y);
    }

    void Sfx(SoundManager.Sound s) => context.Sound.Play(s);

    public void AddImages()
    {
        if (ImagesContent == null || ImageTemplate == null) return;
        foreach (var picture in images)
        {
            var tile = ImageTemplate.Instantiate(ImagesContent);
            tile.GetComponent<ImageInfo>()?.SetImage(picture);
        }
        Promo.MoreGames.instance?.AddGames(ImagesContent);
    }

    /// <summary>Opens the drawing page; a new picture may come after an interstitial, a reopened drawing never.</summary>
    public void GamePlay(DrawRequest request)
    {
        // While a switch is under way the tap does nothing, not even the sound or an ad.
        if (context.Navigator.IsSwitching) { Log.Info("picture not opened: a page is loading"); return; }
        Sfx(SoundManager.Sound.OpenCategory);
        if (request.savedPath == "") context.Ads.ShowInterstitial();
        context.Navigator.Go(Page.Drawing, request);
    }

    public void ShowDrawingPage()
    {
        Sfx(SoundManager.Sound.ClickButton);
        float w = Width;
        MyCreationContent?.rect.TweenAnchorX(w, SlideTime);
        ImagesContent?.rect.TweenAnchorX(0, SlideTime);
        if (scroll != null && ImagesContent != null) scroll.content = ImagesContent.rect;
    }

    public void ShowMyCreation()
    {
        Sfx(SoundManager.Sound.ClickButton);
        float w = Width;
        MyCreationContent?.rect.TweenAnchorX(0, SlideTime);
        ImagesContent?.rect.TweenAnchorX(-w, SlideTime);
        if (scroll != null && MyCreationContent != null) scroll.content = MyCreationContent.rect;
    }

    public void ShowSettings(bool value)
    {
        Sfx(SoundManager.Sound.ClickButton);
        if (SettingsContent == null) return;
        if (!value)
        {
            SettingsContent.TweenAnchorX(Width, SlideTime);
            return;
        }
        var items = SettingsContent.sceneObject.Children.Count > 0 ? SettingsContent.sceneObject.Children[0].Children : Array.Empty<SceneObject>();
        foreach (var item in items)
        {
            // A quick second opening restarts the pop rather than racing the first.
            Tweens.Kill(item.transform);
            item.transform.localScale = Vector3.Zero;
        }
        SettingsContent.TweenAnchorX(0, SlideTime);
        for (int i = 0; i < items.Count; i++)
            items[i].transform.TweenScale(Vector3.One, 0.4f).SetDelay(0.15f + 0.15f * i).SetEase(Ease.Flash, ItemFlashes);
    }

    public void ResizeAreas()
    {
        float h = context.Banner.Pixels;
        float sw = Screen.width, sh = Screen.height;
        float canvasHeight = canvas?.height ?? (transform as LayoutRect)?.root.height ?? sh;
        var safe = Screen.safeArea;
        foreach (var area in SafeAreas)
        {
            if (area == null) continue;
            area.anchorMin = new Vector2(safe.x / sw, safe.y / sh);
            area.anchorMax = new Vector2((safe.x + safe.width) / sw, (safe.y + safe.height) / sh);
            area.offsetMin = new Vector2(area.offsetMin.X, h / (sh / canvasHeight));
        }
    }

    public void PrivacyPolicy()
    {
        Sfx(SoundManager.Sound.ClickButton);
        // A grown-up confirms before anything leaves the app.
        context.Gate.Guard(() =>
        {
            var address = Configured(PrivacyAddressKey, PrivacyPolicyAddress, IsSecureWebAddress, "privacy policy address");
            if (address != null) context.Notices.OpenLink(address, "UI/IconPrivacy");
        });
    }

    public void ValiderPrivacyPolicy()
    {
        Sfx(SoundManager.Sound.ClickButton);
        WelcomeParentPanel?.SetActive(false);
        context.Prefs?.SetInt(WelcomeParentKey, 1);
        context.Ads.WelcomeConfirmed();
    }

    public void RateUs()
    {
        Sfx(SoundManager.Sound.ClickButton);
        // The review flow is the store's, outside the app: a grown-up confirms first.
        context.Gate.Guard(() =>
        {
            context.Prefs?.SetInt(RateUsKey, 0);
            DisablePanel.Instance?.ShowReview(checkedByGrownUp: true);
        });
    }

    public void ReteUs()
    {
        Sfx(SoundManager.Sound.ClickButton);
        context.Gate.Guard(() => DisablePanel.Instance?.ShowReview(checkedByGrownUp: true));
    }

    public void ContactUs()
    {
        Sfx(SoundManager.Sound.ClickButton);
        context.Gate.Guard(() =>
        {
            var address = Configured(ContactAddressKey, ContactAddress, IsMailAddress, "contact address");
            // Only the address: the grown-up writes their own subject and words.
            if (address != null) context.Notices.OpenLink("mailto:" + address, "UI/IconContact");
        });
    }

    /// <summary>The preference's value when set and sound, else the scene's; null (logged) when neither is.</summary>
    string? Configured(string key, string fallback, Func<string, bool> valid, string what)
    {
        var prefs = context.Prefs;
        if (prefs != null && prefs.HasKey(key))
        {
            var value = prefs.GetString(key).Trim();
            if (valid(value)) return value;
            Log.Info($"{what} \"{value}\" not used");
        }
        if (valid(fallback)) return fallback;
        Log.Info($"no usable {what}");
        return null;
    }

    static bool IsSecureWebAddress(string s) =>
        Uri.TryCreate(s, UriKind.Absolute, out var u) && u.Scheme == Uri.UriSchemeHttps && !string.IsNullOrEmpty(u.Host);

    // Plain addresses only: no query or header parts that could change the prefilled mail.
    static bool IsMailAddress(string s) => Regex.IsMatch(s, @"^[A-Za-z0-9._%+-]+@[A-Za-z0-9-]+(\.[A-Za-z0-9-]+)+$");
}
