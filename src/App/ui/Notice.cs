using System.Numerics;
using DrawAlong.Engine;

namespace DrawAlong.App.UiKit;

/// <summary>
/// A short, wordless word from the app about something the child or the parent would otherwise not
/// notice: the subject's icon on a round badge, with a green tick when it worked and a red cross
/// when it did not. It stands above every page, survives a page change, and fades by itself. A failure
/// meant for a grown-up also carries one short line saying what to do instead (an address to type).
/// </summary>
public sealed class Notice : Component
{
    public const float Shown = 2.2f;
    /// <summary>A notice with a line stays long enough for a grown-up to read it and copy the address down.</summary>
    public const float ShownWithLine = 9f;
    const float LineHeight = 76, LineFont = 36, LineGap = 14;
    static Notice? _instance;
    public static Notice? Instance => _instance.Alive();

    SceneObject? current;
    float shownAt, shownFor;

    /// <summary>What the last notice said (for tests and the log): the icon and whether it worked.</summary>
    public static (string icon, bool ok)? Last { get; private set; }
    /// <summary>The grown-up's line of the last notice; null when it had none.</summary>
    public static string? LastLine { get; private set; }

    /// <summary>Shows a notice, replacing the one on screen; <paramref name="line"/> is the grown-up's line, if any.</summary>
    public static void Show(string icon, bool ok, string? line = null)
    {
        Last = (icon, ok);
        LastLine = line;
        if (line != null) Log.Info("Notice: " + line);
        var n = Instance;
        if (n == null)
        {
            // Above everything, ads and the gate included: a notice answers what was just done there.
            var canvas = Canvas.Create("Notices", Layer.Notices);
            canvas.sceneObject.KeepAcrossScenes();
            n = canvas.sceneObject.AddComponent<Notice>();
            _instance = n;
        }
        n.Build(icon, ok, line);
    }

    /// <summary>Opens an address (the caller has asked the gate) and then shows how it went.</summary>
    public static void OpenLink(string url, string icon) => Platform.Current?.OpenLink(url, ok => Opened(icon, url, ok));

    /// <summary>How an opening went: the subject's icon, and when nothing took the address, the line for the grown-up.</summary>
    public static void Opened(string icon, string address, bool ok) => Show(icon, ok, ok ? null : NotOpenedLine(address));

    /// <summary>What a grown-up can do when no program took an address: the page to type, the mail address to
    /// write to, or the folder to look in.</summary>
    public static string NotOpenedLine(string address)
    {
        if (address.StartsWith("mailto:", StringComparison.OrdinalIgnoreCase))
        {
            var to = address["mailto:".Length..];
            int q = to.IndexOf('?');
            return "No mail program opened. Write to: " + Uri.UnescapeDataString(q < 0 ? to : to[..q]);
        }
        if (Path.IsPathRooted(address)) return "No file manager opened. Look in: " + address;
        return "No browser opened this page. Type: " + (DesktopUrlOpener.Translate(address) ?? address);
    }

    void Build(string icon, bool ok, string? line)
    {
        if (current != null) SceneObject.Destroy(current);
        // Low at the bottom, clear of the buttons of a card that may be open.
        // Above the banner when one is there.
        float banner = Startup.PageContext.Live.Banner.Pixels;
        float units = sceneObject.GetComponent<Canvas>() is { scaleFactor: > 0 } c ? banner / c.scaleFactor : banner;
        var o = Ui.Place("Notice", sceneObject, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 28 + units), new Vector2(200, 200));
        o.AddComponent<CanvasGroup>();
        // The line goes beside the badge, and the pair stays centred, as low as the badge alone.
        if (line != null) o.rect.anchoredPosition -= new Vector2((AddLine(o, line) + LineGap) / 2, 0);
        var face = Ui.RoundFace("Subject", o, icon, ok ? Ui.Sky : Ui.Orange, new Vector2(0.5f, 0.5f), Vector2.Zero, 180);
        face.receivesPointer = false;
        face.shadow = new Vector2(0, -8);
        var mark = Ui.RoundFace("Mark", o, ok ? "UI/IconCheck" : "UI/IconClose", ok ? Ui.Leaf : Ui.Berry, new Vector2(1, 0), new Vector2(-18, 18), 96);
        mark.receivesPointer = false;
        current = o;
        shownAt = Time.unscaledTime;
        shownFor = line != null ? ShownWithLine : Shown;
        o.rect.localScale = new Vector3(0.3f, 0.3f, 1);
        o.rect.TweenScale(Vector3.One, 0.35f).SetEase(Ease.OutBack).SetUpdate(true);
    }

    /// <summary>The line on a white pill right of the badge, as wide as its text and never wider than the window
    /// leaves room for; returns the pill's width.</summary>
    float AddLine(SceneObject notice, string line)
    {
        float room = MathF.Max(400, (sceneObject.GetComponent<Canvas>()?.layoutRect.Size.X ?? 1920) - 80 - 200 - LineGap);
        float font = LineFont, width = Game.Current!.Render.MeasureText(Fonts.Default, line, font).X;
        if (width + 64 > room)
        {
            font *= (room - 64) / width;
            width = room - 64;
        }
        var pill = Ui.Place("Line", notice, new Vector2(1, 0.5f), new Vector2(0, 0.5f), new Vector2(LineGap, 0), new Vector2(width + 64, LineHeight));
        var face = Ui.Box(pill, Color.White, LineHeight / 2, shadow: true);
        face.shadow = new Vector2(0, -6);
        Ui.Label(Ui.Stretch("Text", pill), line, font, Ui.Ink);
        return width + 64;
    }

    protected override void Update()
    {
        if (current == null || !current.IsAlive) return;
        Game.Current!.RequestFrame();
        float age = Time.unscaledTime - shownAt;
        if (current.GetComponent<CanvasGroup>() is { } g) g.alpha = Math.Clamp((shownFor - age) / 0.4f, 0, 1);
        if (age > shownFor) { SceneObject.Destroy(current); current = null; }
    }
}
