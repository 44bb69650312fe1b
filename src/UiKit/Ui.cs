using System.Numerics;
using DrawAlong.Engine;

namespace DrawAlong.UiKit;

/// <summary>Small builders so scenes read as layout, and every page shares one look.</summary>
public static class Ui
{
    public static readonly Color Ink = Color.FromHex("#3A3350");
    public static readonly Color Paper = Color.FromHex("#FFFFFF");
    public static readonly Color Cream = Color.FromHex("#FFF7E8");
    public static readonly Color Sky = Color.FromHex("#4AA8FF");
    public static readonly Color Sun = Color.FromHex("#FFC93C");
    public static readonly Color Berry = Color.FromHex("#FF5C8A");
    public static readonly Color Leaf = Color.FromHex("#4CCB6A");
    public static readonly Color Grape = Color.FromHex("#9B6BFF");
    public static readonly Color Orange = Color.FromHex("#FF8A3D");
    /// <summary>The veil behind a card: the page shows through, quieter.</summary>
    public static readonly Color Dim = new(0.16f, 0.13f, 0.25f, 0.45f);

    public static SceneObject Node(string name, SceneObject parent)
    {
        var o = new SceneObject(name, parent, ui: true);
        return o;
    }

    public static SceneObject Stretch(string name, SceneObject parent, float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        var o = Node(name, parent);
        o.rect.Stretch(left, bottom, right, top);
        return o;
    }

    public static SceneObject Place(string name, SceneObject parent, Vector2 anchor, Vector2 pivot, Vector2 pos, Vector2 size)
    {
        var o = Node(name, parent);
        o.rect.Place(anchor, pivot, pos, size);
        return o;
    }

    public static Image Box(SceneObject o, Color color, float radius = 0, bool shadow = false, bool raycast = false)
    {
        var img = o.AddComponent<Image>();
        img.color = color;
        img.cornerRadius = radius;
        img.receivesPointer = raycast;
        if (shadow) img.shadow = new Vector2(0, -8);
        return img;
    }

    /// <summary>A plain disc; with a shadow it has the soft one of the round controls.</summary>
    public static Image Circle(SceneObject o, Color color, bool shadow = false, bool raycast = false)
    {
        var img = Box(o, color, raycast: raycast);
        img.circle = true;
        if (shadow) img.shadow = new Vector2(0, -6);
        return img;
    }

    public static Image Picture(SceneObject o, Sprite? sprite, Color? tint = null, bool preserveAspect = true)
    {
        var img = o.AddComponent<Image>();
        img.sprite = sprite;
        img.color = tint ?? Color.White;
        img.preserveAspect = preserveAspect;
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

    /// <summary>A big round icon button in a bright colour.</summary>
    public static Button IconButton(string name, SceneObject parent, string icon, Color color, Vector2 anchor, Vector2 pos, float size = 112)
    {
        var bg = RoundFace(name, parent, icon, color, anchor, pos, size);
        var b = bg.sceneObject.AddComponent<Button>();
        b.targetGraphic = bg;
        return b;
    }

    /// <summary>A big round icon button that runs <paramref name="onClick"/>.</summary>
    public static Button IconButton(string name, SceneObject parent, string icon, Color color, Vector2 anchor, Vector2 pos, float size, Action onClick)
    {
        var b = IconButton(name, parent, icon, color, anchor, pos, size);
        b.onClick.AddListener(onClick);
        return b;
    }

    /// <summary>The look of every round control: a bright disc with a soft shadow and a white glyph at 70%.</summary>
    public static Image RoundFace(string name, SceneObject parent, string icon, Color color, Vector2 anchor, Vector2 pos, float size, string glyphName = "Icon")
    {
        var o = Place(name, parent, anchor, new Vector2(0.5f, 0.5f), pos, new Vector2(size, size));
        var bg = o.AddComponent<Image>();
        bg.circle = true;
        bg.color = color;
        bg.shadow = new Vector2(0, -6);
        Picture(Place(glyphName, o, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size * 0.7f, size * 0.7f)), Sprite(icon));
        return bg;
    }

    public static Sprite? Sprite(string path) => Platform.Current?.Assets.LoadSprite(path);

    /// <summary>Screen pixels of a length in layout units on the current screen (the root is 1080 units tall).</summary>
    public static float ScreenPixels(float units) => units * Screen.height / 1080f;

    /// <summary>The side to decode an image at for one shown <paramref name="pixels"/> wide: rounded up to a multiple
    /// of <paramref name="step"/>, so a small resize decodes nothing new, and kept within min..max.</summary>
    public static int DecodeSide(float pixels, int step, int min, int max) => Math.Clamp((int)MathF.Ceiling(pixels / step) * step, min, max);
}
