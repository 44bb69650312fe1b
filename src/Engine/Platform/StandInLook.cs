using System.Numerics;

namespace DrawAlong.Engine;

/// <summary>
/// The look the desktop's stand-in panels (share card, rating card, ad creatives) share with the app:
/// its palette and its round, wordless controls. The engine cannot reach the app's own kit.
/// </summary>
static class StandInLook
{
    public static readonly Color Ink = Color.FromHex("#3A3350"), Cream = Color.FromHex("#FFF7E8"),
        Sky = Color.FromHex("#4AA8FF"), Sun = Color.FromHex("#FFC93C"), Berry = Color.FromHex("#FF5C8A"),
        Leaf = Color.FromHex("#4CCB6A"), Grape = Color.FromHex("#9B6BFF"), Orange = Color.FromHex("#FF8A3D");

    public static SceneObject Node(string name, SceneObject parent) => new(name, parent, ui: true);

    public static SceneObject Place(string name, SceneObject parent, Vector2 anchor, Vector2 pivot, Vector2 pos, Vector2 size)
    {
        var o = Node(name, parent);
        o.rect.Place(anchor, pivot, pos, size);
        return o;
    }

    public static Image Box(SceneObject o, Color color, float radius = 0, bool circle = false, Vector2 shadow = default, bool raycast = false)
    {
        var img = o.AddComponent<Image>();
        img.color = color;
        img.cornerRadius = radius;
        img.circle = circle;
        img.shadow = shadow;
        img.receivesPointer = raycast;
        return img;
    }

    public static Image Picture(SceneObject o, string? path)
    {
        var img = o.AddComponent<Image>();
        img.sprite = path == null ? null : Platform.Current?.Assets.LoadSprite(path);
        img.preserveAspect = true;
        img.receivesPointer = false;
        return img;
    }

    public static Text Label(SceneObject o, string text, float size, Color color, TextAlign align = TextAlign.Center)
    {
        var t = o.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.color = color;
        t.alignment = align;
        return t;
    }

    /// <summary>A bright disc with a soft shadow.</summary>
    public static Image Disc(SceneObject o, Color color) => Box(o, color, circle: true, shadow: new Vector2(0, -6), raycast: true);

    /// <summary>A white glyph centred on a disc of <paramref name="size"/>.</summary>
    public static Image Glyph(SceneObject o, string? icon, float size) =>
        Picture(Place("Icon", o, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size * 0.6f, size * 0.6f)), icon);

    /// <summary>The round control of every stand-in panel: a disc, its glyph, pressable.</summary>
    public static Button RoundButton(string name, SceneObject parent, string? icon, Color color, Vector2 anchor, Vector2 pivot, Vector2 pos, float size, Action onClick)
    {
        var o = Place(name, parent, anchor, pivot, pos, new Vector2(size, size));
        var disc = Disc(o, color);
        Glyph(o, icon, size);
        var b = o.AddComponent<Button>();
        b.targetGraphic = disc;
        b.onClick.AddListener(onClick);
        return b;
    }

    public static Button RoundButton(string name, SceneObject parent, string? icon, Color color, Vector2 anchor, Vector2 pos, float size, Action onClick) =>
        RoundButton(name, parent, icon, color, anchor, anchor, pos, size, onClick);
}
