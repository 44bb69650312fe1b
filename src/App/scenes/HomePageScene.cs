using System.Numerics;
using DrawAlong.App.Audio;
using DrawAlong.App.Parental;
using DrawAlong.App.Home;
using DrawAlong.App.Startup;
using DrawAlong.App.UiKit;
using DrawAlong.Engine;

namespace DrawAlong.App.Scenes;

/// <summary>
/// The home page: a bright header with the logo, two big tab icons and the settings gear; below it
/// a scrolling grid of picture tiles, or of the child's saved drawings on the My Creation tab.
/// </summary>
public static class HomePageScene
{
    public const int BuildIndex = 1;
    public const string MyCreationContentName = "My Creation Content";
    public const float TileSize = 300, TileGap = 40, HeaderHeight = 200;
    static readonly Color Shade = new(0.16f, 0.13f, 0.25f, 0.45f);
    static readonly Color[] TileColors = { Ui.Sun, Ui.Sky, Ui.Berry, Ui.Leaf, Ui.Grape, Ui.Orange };

    public static void Build(Scene scene, PageContext context, HomeRequest request)
    {
        var root = Canvas.Create("Canvas").sceneObject;
        BuildBackground(root);
        var safe = Ui.Stretch("Safe Area", root);

        var gm = new SceneObject("Game Manager").AddComponent<GameManager>();
        gm.context = context;
        gm.canvas = root.rect;
        gm.SafeAreas = new LayoutRect?[] { safe.rect };
        FollowsScreen.Attach(gm.sceneObject, gm.ResizeAreas, context.Banner);

        // One scroll view; its content is switched between the two tab containers.
        var view = Ui.Stretch("Scroll View", safe, 0, 0, 0, HeaderHeight);
        Ui.Box(view, Color.Blank, raycast: true);
        view.AddComponent<RectMask>();
        var scroll = view.AddComponent<ScrollView>();
        scroll.horizontal = false;
        scroll.viewport = view.rect;
        gm.scroll = scroll;
        gm.ImagesContent = TabContainer("Images Content", view);
        gm.MyCreationContent = TabContainer(MyCreationContentName, view, grid: false);
        EmptyHint.Build(gm.MyCreationContent);
        // The gallery lays its own tiles out as they arrive.
        MyCreationGallery.Attach(gm.MyCreationContent);
        gm.ImageTemplate = PictureTile();
        gm.images = LoadPictures();

        BuildHeader(safe, gm);
        gm.SettingsContent = BuildSettings(safe, gm);
        gm.WelcomeParentPanel = BuildWelcome(gm);
        gm.AddComponent<HomeShortcuts>().manager = gm;
    }

    static void BuildBackground(SceneObject root)
    {
        var bg = Ui.Stretch("Background", root);
        Ui.Box(bg, Ui.Cream);
        // The confetti pattern tiles at its own size rather than stretching to the window.
        var pattern = Ui.Sprite(BackgroundPattern);
        const float size = 480;
        for (int row = 0; row < 4; row++)
            for (int col = 0; col < 8; col++)
                Ui.Picture(Ui.Place("Pattern", bg, new Vector2(0, 1), new Vector2(0, 1), new Vector2(col * size, -row * size), new Vector2(size, size)), pattern, preserveAspect: false);
    }

    static SceneObject TabContainer(string name, SceneObject view, bool grid = true)
    {
        var c = Ui.Node(name, view);
        c.rect.anchorMin = new Vector2(0, 1);
        c.rect.anchorMax = new Vector2(1, 1);
        c.rect.pivot = new Vector2(0.5f, 1);
        c.rect.sizeOffset = new Vector2(0, 0);
        if (!grid) return c;
        var layout = c.AddComponent<GridLayout>();
        var g = layout;
        g.cellSize = new Vector2(TileSize, TileSize);
        g.spacing = new Vector2(TileGap, TileGap);
        g.paddingLeft = g.paddingRight = 24;
        g.paddingTop = 36;
        g.paddingBottom = 60;
        return c;
    }

    /// <summary>
    /// Starts decoding the pictures the page's build loads, so that the build (in a frame of the splash)
    /// only uploads them. What the window's size changes by then is decoded again as before.
    /// </summary>
    public static void Prefetch()
    {
        var assets = Platform.Current?.Assets;
        if (assets == null) return;
        assets.Prefetch(BackgroundPattern);
        assets.Prefetch(Logo);
        int px = PictureSide();
        foreach (var n in Pictures.List()) assets.Prefetch("Images/" + n, px);
    }

    const string BackgroundPattern = "UI/PageBackground", Logo = "UI/Logo";

    // Decoded at the size the tiles show them on this screen (the picture fills about 0.8 of its tile),
    // in steps so that a small resize reuses them.
    static int PictureSide() => Ui.DecodeSide(Ui.ScreenPixels(TileSize * 0.8f), 32, 128, 512);

    /// <summary>The pictures of the list with their finished picture, named by the picture.</summary>
    static List<Sprite> LoadPictures()
    {
        var list = new List<Sprite>();
        int px = PictureSide();
        var names = Pictures.List().ToList();
        var sprites = Platform.Current?.Assets.LoadSpritesFitting(names.Select(n => "Images/" + n).ToList(), px);
        for (int i = 0; i < names.Count; i++)
        {
            if (sprites?[i] is not { } s) { Log.Info("picture not found: " + names[i]); continue; }
            list.Add(new Sprite(s.texture, names[i]));
        }
        return list;
    }

    /// <summary>A rounded card in a bright frame showing the finished picture; it dips when pressed.</summary>
    static ObjectTemplate PictureTile() => new("Picture Tile", parent =>
    {
        int index = parent?.Children.Count ?? 0;
        var tile = Ui.Node("Picture Tile", parent!);
        tile.rect.sizeOffset = new Vector2(TileSize, TileSize);
        var frame = Ui.Box(tile, TileColors[index % TileColors.Length], 48, shadow: true, raycast: true);
        frame.shadow = new Vector2(0, -10);
        Ui.Box(Ui.Stretch("Card", tile, 14, 14, 14, 14), Color.White, 36);
        var picture = Ui.Picture(Ui.Stretch("Picture", tile, 26, 26, 26, 26), null);
        tile.AddComponent<ImageInfo>().image = picture;
        tile.AddComponent<PressFeedback>();
        return tile;
    });

    static void BuildHeader(SceneObject safe, GameManager gm)
    {
        var header = Ui.Stretch("Header", safe);
        header.rect.anchorMin = new Vector2(0, 1);
        header.rect.offsetMin = new Vector2(0, -HeaderHeight);
        // The band runs past the top edge so only its lower corners show rounded.
        var band = Ui.Stretch("Band", header, 0, 0, 0, -60);
        var bandImg = Ui.Box(band, Ui.Sky, 60, shadow: true, raycast: true);
        bandImg.shadow = new Vector2(0, -10);
        Ui.Picture(Ui.Place("Logo", header, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(28, 0), new Vector2(360, 180)), Ui.Sprite(Logo));

        var ring = Ui.Place("Tab Ring", header, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(178, 178));
        var ringImg = ring.AddComponent<Image>();
        ringImg.circle = true;
        ringImg.color = Color.White;
        ringImg.receivesPointer = false;
        var pictures = Ui.IconButton("Pictures Tab", header, "UI/IconPictures", Ui.Orange, new Vector2(0.5f, 0.5f), new Vector2(-110, 0), 150);
        var creations = Ui.IconButton("My Creation Tab", header, "UI/IconGallery", Ui.Berry, new Vector2(0.5f, 0.5f), new Vector2(110, 0), 150);
        pictures.onClick.AddListener(gm.ShowDrawingPage);
        creations.onClick.AddListener(gm.ShowMyCreation);
        var gear = Ui.IconButton("Settings", header, "UI/IconSettings", Ui.Grape, new Vector2(1, 0.5f), new Vector2(-100, 0), 130);
        gear.onClick.AddListener(() => gm.ShowSettings(true));
        var tabs = header.AddComponent<TabLook>();
        tabs.scroll = gm.scroll;
        tabs.ring = ring.rect;
        tabs.picturesTab = pictures.layoutRect;
        tabs.creationTab = creations.layoutRect;
        tabs.creationContent = gm.MyCreationContent!.rect;
    }

    static LayoutRect BuildSettings(SceneObject safe, GameManager gm)
    {
        var panel = Ui.Stretch("Settings Content", safe);
        // The shade takes every press, so the tabs underneath wait until the panel closes.
        Ui.Box(panel, Shade, raycast: true);
        var card = Ui.Place("Settings Items", panel, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, -40), new Vector2(1060, 440));
        Ui.Box(card, Color.White, 56, shadow: true, raycast: true);
        Dialog.Badge(panel, new Vector2(0.5f, 0.5f), new Vector2(0, 180), 150, "UI/IconSettings", Ui.Grape);
        var close = Ui.IconButton("Close", panel, "UI/IconClose", Ui.Berry, new Vector2(0.5f, 0.5f), new Vector2(545, 195), 120);
        close.onClick.AddListener(() => gm.ShowSettings(false));
        panel.AddComponent<ShadeCloses>().manager = gm;

        float[] xs = { -390, -130, 130, 390 };
        Item(card, "Sound", "Sound", xs[0], out var soundSlot);
        gm.SoundToggle = SoundSwitch.Build(soundSlot, new Vector2(0.5f, 0.5f), Vector2.Zero, 170);
        ActionItem(card, "Privacy", "Privacy", "UI/IconPrivacy", Ui.Sky, xs[1], gm.PrivacyPolicy);
        ActionItem(card, "Rate", "Rate us", "UI/IconRate", Ui.Orange, xs[2], gm.RateUs);
        ActionItem(card, "Contact", "Contact", "UI/IconContact", Ui.Leaf, xs[3], gm.ContactUs);
        // Beside the card rather than in it: the card's children are the items that pop in.
        LinkText(Ui.Place("Footer", panel, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, -212), new Vector2(600, 44)), "www.drawalong.org", 30);
        return panel.rect;
    }

    /// <summary>A text for the grown-ups whose addresses open, behind the gate, when tapped.</summary>
    static TestClick LinkText(SceneObject o, string text, float size)
    {
        var rich = o.AddComponent<RichText>();
        rich.text = text;
        rich.fontSize = size;
        rich.color = Ui.Ink;
        var click = o.AddComponent<TestClick>();
        click.textMessage = rich;
        click.CheckLinks();
        return click;
    }

    /// <summary>One settings item: a big round control with a short word under it for the grown-ups.</summary>
    static void Item(SceneObject card, string name, string label, float x, out SceneObject slot)
    {
        // Kept in the card's upper part; the address line runs under them.
        var item = Ui.Place(name, card, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(x, 20), new Vector2(230, 280));
        slot = Ui.Place("Control", item, new Vector2(0.5f, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(170, 170));
        Ui.Label(Ui.Place("Label", item, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 20), new Vector2(230, 60)), label, 40, Ui.Ink);
    }

    static void ActionItem(SceneObject card, string name, string label, string icon, Color color, float x, Action action)
    {
        Item(card, name, label, x, out var slot);
        Ui.IconButton(name, slot, icon, color, new Vector2(0.5f, 0.5f), Vector2.Zero, 170).onClick.AddListener(action);
    }

    /// <summary>The welcome card for parents, above the page; hidden until the start finds it unconfirmed.</summary>
    static SceneObject BuildWelcome(GameManager gm)
    {
        var layer = Canvas.Create("Dialogs", Layer.Cards).sceneObject;
        var panel = Ui.Stretch("Welcome Parent Panel", layer);
        Ui.Box(panel, Shade, raycast: true);
        var card = Ui.Place("Card", panel, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, -30), new Vector2(1080, 760));
        Ui.Box(card, Color.White, 56, shadow: true, raycast: true);
        Dialog.Badge(card, new Vector2(0.5f, 1), Vector2.Zero, 170, "UI/IconParents", Ui.Grape);
        Ui.Label(Ui.Place("Title", card, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -100), new Vector2(1000, 80)), "Hello, grown-ups!", 64, Ui.Ink);
        LinkText(Ui.Place("Text", card, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -190), new Vector2(1000, 220)),
            "Your child picks a picture and draws it, step by step.\nSaved drawings stay on this device.\nPlease read our privacy policy before you start:\n"
            + "https://drawalong.org/privacy-policy/ (more at www.drawalong.org)", 38);

        var link = Ui.Place("Privacy Link", card, new Vector2(0.5f, 0), new Vector2(0.5f, 0.5f), new Vector2(0, 270), new Vector2(480, 110));
        var linkBg = Ui.Box(link, Ui.Sky, 55, shadow: true, raycast: true);
        Ui.Picture(Ui.Place("Icon", link, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(30, 0), new Vector2(80, 80)), Ui.Sprite("UI/IconPrivacy"));
        Ui.Label(Ui.Stretch("Label", link, 120, 0, 20, 0), "Privacy policy", 44, Color.White);
        var linkButton = link.AddComponent<Button>();
        linkButton.targetGraphic = linkBg;
        linkButton.onClick.AddListener(gm.PrivacyPolicy);

        var ok = Ui.IconButton("Confirm", card, "UI/IconCheck", Ui.Leaf, new Vector2(0.5f, 0), new Vector2(0, 110), 160);
        ok.onClick.AddListener(gm.ValiderPrivacyPolicy);
        panel.AddComponent<PopIn>().target = card.rect;
        // Only its own buttons answer it: no key reaches the page while it asks.
        KeyLayer.Add(panel, Layer.Cards, null);
        panel.SetActive(false);
        return panel;
    }
}

/// <summary>Esc closes the settings panel when it is open (the desktop's way out of a panel).</summary>
public sealed class HomeShortcuts : Component
{
    public GameManager? manager;

    // At the bottom of the key route: the gate, a house ad or the rating card above takes Esc first.
    protected override void OnEnable() => Modals.Opened(this, Layer.Page, OnKey, modal: false);
    protected override void OnDisable() => Modals.Closed(this);

    bool OnKey(KeyPress k)
    {
        if (k.key != Key.Escape || manager?.SettingsContent is not { } panel) return false;
        if (panel.anchoredPosition.X < manager.canvas!.width * 0.5f) manager.ShowSettings(false);
        return true;
    }
}

/// <summary>A tap on the shade around the settings card (not on the card or its badge) closes the panel.</summary>
public sealed class ShadeCloses : Component, IPointerClickHandler
{
    public GameManager? manager;

    public void OnPointerClick(PointerEventData e)
    {
        if (e.pointerEnter != sceneObject || manager?.SettingsContent is not { } panel) return;
        // Only while it is open; a tap during the slide-out must not replay the close.
        if (panel.anchoredPosition.X < manager.canvas!.width * 0.5f) manager.ShowSettings(false);
    }
}

/// <summary>A white ring behind the tab whose container the scroll view shows.</summary>
public sealed class TabLook : Component
{
    public ScrollView? scroll;
    public LayoutRect? ring, picturesTab, creationTab, creationContent;

    protected override void Update()
    {
        if (ring == null || scroll == null) return;
        var active = scroll.content == creationContent ? creationTab : picturesTab;
        if (active != null) ring.anchoredPosition = active.anchoredPosition;
    }
}

/// <summary>A friendly placeholder in the My Creation tab while it holds no drawing.</summary>
public sealed class EmptyHint : Component
{
    public static void Build(SceneObject container)
    {
        var hint = Ui.Place("Empty Hint", container, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -80), new Vector2(700, 360));
        hint.AddComponent<LayoutIgnore>();
        var circle = Dialog.Badge(hint, new Vector2(0.5f, 1), new Vector2(0, -110), 220, "UI/IconGallery", Ui.Berry.WithAlpha(0.35f));
        circle.shadow = Vector2.Zero;
        Ui.Label(Ui.Place("Label", hint, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 20), new Vector2(700, 100)), "Saved drawings show up here", 44, Ui.Ink.WithAlpha(0.6f));
        container.AddComponent<EmptyHint>().hint = hint;
    }

    public SceneObject? hint;

    protected override void Update()
    {
        if (hint == null) return;
        bool empty = true;
        foreach (var c in sceneObject.Children)
            if (c != hint && c.IsAlive && c.activeOwn) { empty = false; break; }
        if (hint.activeOwn != empty) hint.SetActive(empty);
    }
}
