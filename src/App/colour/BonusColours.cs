using System.Numerics;
using DrawAlong.App.Ads;
using DrawAlong.App.Audio;
using DrawAlong.App.Painting;
using DrawAlong.App.UiKit;
using DrawAlong.Engine;

namespace DrawAlong.App.Colour;

/// <summary>
/// A row of extra colours under the palette, locked until a rewarded video has been watched; one
/// video unlocks the whole row for good. Without ads they appear only once unlocked, so an app
/// without ads looks just as it always did.
/// </summary>
public sealed class BonusColours : Component
{
    public const string PrefKey = "BonusColours";

    /// <summary>Bright colours the palette lacks; six fill one row of the grid.</summary>
    public static readonly IReadOnlyList<Color> Colours = new[]
    {
        "#E8A800", "#FF1F8F", "#00899B", "#A42BFF", "#C5F21A", "#5FE8B6",
    }.Select(Color.FromHex).ToArray();

    static readonly Color GoldRing = Color.FromHex("#FFE7A6");

    public ColorEditor? editor;
    public SwatchGrid? grid;
    public Drawing? drawing;
    public readonly List<BonusSwatch> swatches = new();

    public static bool Unlocked => Platform.Current?.Prefs.HasKey(PrefKey) ?? false;

    /// <summary>Shown once unlocked, or while there is an ad manager to unlock them with.</summary>
    public static bool Offered => Unlocked || AdManager.instance != null;

    /// <summary>Adds the row to a palette card; the swatches follow the palette's own, once it has built them.</summary>
    public static BonusColours Attach(ColorEditor palette, Drawing? drawing)
    {
        var bonus = palette.AddComponent<BonusColours>();
        bonus.editor = palette;
        bonus.grid = palette.GetComponent<SwatchGrid>();
        bonus.drawing = drawing;
        bonus.Resize(palette.colors.Count + (Offered ? Colours.Count : 0));
        return bonus;
    }

    protected override void Update()
    {
        bool shown = Offered, unlocked = Unlocked;
        if (swatches.Count == 0)
        {
            // Not made at all until offered, so without ads the palette is just as it was.
            if (editor == null || editor.StarNow || !shown) return;
            Build();
        }
        foreach (var s in swatches)
        {
            if (s.sceneObject.activeOwn != shown) s.sceneObject.SetActive(shown);
            if (unlocked && s.Locked) s.SetLocked(false);
        }
        Resize(sceneObject.Children.Count(c => c.activeOwn && c.IsAlive));
    }

    void Build()
    {
        foreach (var c in Colours)
        {
            var o = ColourPanels.SwatchTemplate().Instantiate(sceneObject);
            o.name = "Bonus Swatch";
            var info = o.GetComponent<ColorInfo>()!;
            info.playClick = editor?.playClick;
            info.ringColor = GoldRing;
            info.SetColor(c);
            var s = o.AddComponent<BonusSwatch>();
            s.owner = this;
            s.info = info;
            s.lockLook = LockLook(o);
            s.SetLocked(!Unlocked);
            swatches.Add(s);
        }
        // Placed now, so they never show a frame out of their cells.
        grid?.Arrange();
    }

    /// <summary>A white badge with a play triangle in the middle, and a little padlock on the rim.</summary>
    static SceneObject LockLook(SceneObject swatch)
    {
        var centre = new Vector2(0.5f, 0.5f);
        var look = Ui.Stretch("Locked", swatch);
        var badge = Ui.Place("Play Badge", look, centre, centre, Vector2.Zero, new Vector2(60, 60));
        var disc = Ui.Box(badge, Color.White);
        disc.circle = true;
        disc.shadow = new Vector2(0, -3);
        Ui.Picture(Ui.Place("Icon", badge, centre, centre, new Vector2(2, 0), new Vector2(44, 44)), Ui.Sprite("UI/IconPlay"), Ui.Berry);
        var padlock = Ui.Place("Padlock", look, new Vector2(1, 0), centre, new Vector2(-12, 12), new Vector2(42, 42));
        Ui.Box(padlock, Ui.Ink).circle = true;
        Ui.Picture(Ui.Place("Icon", padlock, centre, centre, Vector2.Zero, new Vector2(30, 30)), Ui.Sprite("UI/IconLock"));
        return look;
    }

    void Resize(int cells)
    {
        if (grid == null) return;
        var size = grid.SizeFor(cells);
        if (layoutRect.sizeOffset != size) layoutRect.sizeOffset = size;
    }

    /// <summary>A locked swatch's tap: a video first, and the reward unlocks the row and picks this colour.</summary>
    public void AskForVideo(BonusSwatch swatch)
    {
        SoundManager.instance?.PlaySfx(SoundManager.Sound.ClickButton);
        if (AdManager.instance is not { } ads) return;
        var picked = swatch.info!.color;
        ads.SetRewardAction(() => Unlock(picked));
        ads.WatchAd();
    }

    /// <summary>The reward: kept for good even if the page has gone meanwhile; on the page, the row pops open.</summary>
    public void Unlock(Color picked)
    {
        Platform.Current?.Prefs.SetInt(PrefKey, 1);
        if (!IsAlive) return;
        SoundManager.instance?.PlaySfx(SoundManager.Sound.CollectCoins);
        for (int i = 0; i < swatches.Count; i++)
        {
            var s = swatches[i];
            if (!s.Locked) continue;
            s.SetLocked(false);
            var t = s.transform;
            Tweens.Kill(t);
            t.localScale = new Vector3(0.5f, 0.5f, 1);
            t.TweenScale(Vector3.One, 0.4f).SetEase(Ease.OutBack).SetDelay(i * 0.06f);
        }
        (drawing.Alive() ?? FindDrawing())?.SetColor(picked);
    }

    static Drawing? FindDrawing()
    {
        var found = new List<Drawing>();
        if (Game.Current?.Scenes.ActiveScene is { } scene)
            foreach (var root in scene.RootObjects) root.GetComponentsInChildren(found);
        return found.FirstOrDefault(d => d.IsAlive);
    }
}

/// <summary>One bonus swatch: while locked its tap asks for a video instead of painting.</summary>
public sealed class BonusSwatch : Component, IPointerClickHandler
{
    public BonusColours? owner;
    public ColorInfo? info;
    public SceneObject? lockLook;
    public bool Locked { get; private set; } = true;

    public void SetLocked(bool locked)
    {
        Locked = locked;
        // The swatch's own handler paints; while locked it is off, so only this one hears the tap.
        if (info != null)
        {
            info.enabled = !locked;
            // Its own update keeps the ring while unlocked; locked, the ring is set here.
            if (locked && info.RingImage != null) info.RingImage.color = info.ringColor;
            if (info.ColorFillImage != null)
                info.ColorFillImage.color = locked ? Color.Lerp(info.color, Color.White, 0.35f) : info.color;
        }
        lockLook?.SetActive(locked);
        if (GetComponent<PressFeedback>() is { } press) press.enabled = locked;
        else if (locked) AddComponent<PressFeedback>().pressedScale = 0.9f;
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (Locked) owner?.AskForVideo(this);
    }
}
