using System.Numerics;
using DrawAlong.App.Audio;
using DrawAlong.App.Parental;
using DrawAlong.App.UiKit;
using DrawAlong.Engine;

namespace DrawAlong.App.Promo;

/// <summary>One promotion tile on the home screen: loading until it is handed an entry, then its app's icon;
/// a tap asks a grown-up, then opens that app's store page.</summary>
public sealed class SetGame : Component, IPointerClickHandler
{
    public GameInfo? info;
    /// <summary>Layout units between the tile's edge and its icon.</summary>
    public const float IconInset = 34;
    public RawImage? GameIcon;
    public SceneObject? Loading;
    /// <summary>The tile's frame and its "leaves the app" badge, which a resting tile drops.</summary>
    public Image? Frame;
    public SceneObject? Badge;

    public static readonly Color RestingFrame = Color.FromHex("#D8D3E3"), RestingCard = Color.FromHex("#F1EEF6");

    public void OnCompleteDownload(GameInfo gameInfo)
    {
        if (info != null) MoreGames.Unshown(info, this);
        info = gameInfo;
        MoreGames.Shown(gameInfo, this);
        if (GameIcon != null)
        {
            GameIcon.texture = gameInfo.icon;
            GameIcon.enabled = gameInfo.icon != null;
        }
        Loading?.SetActive(false);
    }

    /// <summary>The entry's icon was made again (at the tile's new size after a resize).</summary>
    internal void IconRemade(GameInfo gameInfo)
    {
        if (info == gameInfo && GameIcon != null) GameIcon.texture = gameInfo.icon;
    }

    /// <summary>No entry with an icon is left for this tile: it keeps its place, so the pictures after it stay
    /// put, and shows a still, quiet card that leads nowhere.</summary>
    public void Rest()
    {
        if (info != null) MoreGames.Unshown(info, this);
        info = null;
        Loading?.SetActive(false);
        Badge?.SetActive(false);
        if (Frame != null) Frame.color = RestingFrame;
        if (Frame?.sceneObject.Find("Card")?.GetComponent<Image>() is { } card) card.color = RestingCard;
        if (GetComponent<PressFeedback>() is { } press) press.enabled = false;
    }

    protected override void OnDestroy()
    {
        if (info != null) MoreGames.Unshown(info, this);
        info = null;
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (info == null || info.result != GameInfo.Result.Complete) return;
        SoundManager.instance?.PlaySfx(SoundManager.Sound.ClickButton);
        var address = Platform.StorePage(info.identifier);
        ParentalGate.Guard(() => Notice.OpenLink(address, "UI/IconShare"));
    }
}

/// <summary>The look of a promotion tile: a picture tile's frame holding another app's icon, with a small
/// badge that says it leads out of the app.</summary>
public static class PromoTile
{
    public static ObjectTemplate Template() => new("Promo Tile", parent =>
    {
        var size = Scenes.HomePageScene.TileSize;
        var tile = Ui.Node("Promo Tile", parent!);
        tile.rect.sizeOffset = new Vector2(size, size);
        var frame = Ui.Box(tile, Ui.Grape, 48, shadow: true, raycast: true);
        frame.shadow = new Vector2(0, -10);
        Ui.Box(Ui.Stretch("Card", tile, 14, 14, 14, 14), Color.White, 36);
        var iconHolder = Ui.Stretch("Icon", tile, SetGame.IconInset, SetGame.IconInset, SetGame.IconInset, SetGame.IconInset);
        var icon = iconHolder.AddComponent<RawImage>();
        icon.receivesPointer = false;
        icon.enabled = false;
        var badge = Ui.RoundFace("Leaves The App", tile, "UI/IconShare", Ui.Sky, new Vector2(1, 1), new Vector2(-34, -34), 76);
        badge.receivesPointer = false;

        var loading = Ui.Place("Loading", tile, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(180, 60));
        var colors = new[] { Ui.Berry, Ui.Sun, Ui.Leaf };
        var balls = new List<LayoutRect>();
        for (int i = 0; i < colors.Length; i++)
        {
            var b = Ui.Place("Dot" + i, loading, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-54 + i * 54, 0), new Vector2(36, 36));
            var img = b.AddComponent<Image>();
            img.circle = true;
            img.color = colors[i];
            img.receivesPointer = false;
            balls.Add(b.rect);
        }
        loading.AddComponent<Startup.BouncingDots>().dots = balls;

        var game = tile.AddComponent<SetGame>();
        game.GameIcon = icon;
        game.Loading = loading;
        game.Frame = frame;
        game.Badge = badge.sceneObject;
        tile.AddComponent<PressFeedback>();
        return tile;
    });
}
