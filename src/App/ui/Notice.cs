using System.Numerics;
using DrawAlong.Engine;

namespace DrawAlong.App.UiKit;

/// <summary>
/// A short, wordless word from the app about something the child or the parent would otherwise not
/// notice: the subject's icon on a round badge, with a green tick when it worked and a red cross
/// when it did not. It stands above every page, survives a page change, and fades by itself.
/// </summary>
public sealed class Notice : Component
{
    public const float Shown = 2.2f;
    static Notice? _instance;
    public static Notice? Instance => _instance.Alive();

    SceneObject? current;
    float shownAt;

    /// <summary>What the last notice said (for tests and the log): the icon and whether it worked.</summary>
    public static (string icon, bool ok)? Last { get; private set; }

    /// <summary>Shows a notice, replacing the one on screen.</summary>
    public static void Show(string icon, bool ok)
    {
        Last = (icon, ok);
        var n = Instance;
        if (n == null)
        {
            // Above everything, ads and the gate included: a notice answers what was just done there.
            var canvas = Canvas.Create("Notices", sortingOrder: 115);
            canvas.sceneObject.KeepAcrossScenes();
            n = canvas.sceneObject.AddComponent<Notice>();
            _instance = n;
        }
        n.Build(icon, ok);
    }

    void Build(string icon, bool ok)
    {
        if (current != null) SceneObject.Destroy(current);
        // Low at the bottom, clear of the buttons of a card that may be open.
        // Above the banner when one is there.
        float banner = Startup.DisablePanel.Instance?.adHeight ?? 0;
        float units = sceneObject.GetComponent<Canvas>() is { scaleFactor: > 0 } c ? banner / c.scaleFactor : banner;
        var o = Ui.Place("Notice", sceneObject, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 28 + units), new Vector2(200, 200));
        o.AddComponent<CanvasGroup>();
        var face = Ui.RoundFace("Subject", o, icon, ok ? Ui.Sky : Ui.Orange, new Vector2(0.5f, 0.5f), Vector2.Zero, 180);
        face.receivesPointer = false;
        face.shadow = new Vector2(0, -8);
        var mark = Ui.RoundFace("Mark", o, ok ? "UI/IconCheck" : "UI/IconClose", ok ? Ui.Leaf : Ui.Berry, new Vector2(1, 0), new Vector2(-18, 18), 96);
        mark.receivesPointer = false;
        current = o;
        shownAt = Time.unscaledTime;
        o.rect.localScale = new Vector3(0.3f, 0.3f, 1);
        o.rect.TweenScale(Vector3.One, 0.35f).SetEase(Ease.OutBack).SetUpdate(true);
    }

    protected override void Update()
    {
        if (current == null || !current.IsAlive) return;
        Game.Current!.RequestFrame();
        float age = Time.unscaledTime - shownAt;
        if (current.GetComponent<CanvasGroup>() is { } g) g.alpha = Math.Clamp((Shown - age) / 0.4f, 0, 1);
        if (age > Shown) { SceneObject.Destroy(current); current = null; }
    }
}
