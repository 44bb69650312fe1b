using DrawAlong.App.Audio;
using DrawAlong.App.UiKit;
using System.Numerics;
using DrawAlong.Engine;

namespace DrawAlong.App.Guide;

/// <summary>
/// Trace mode: the guide's current step shown faintly on the paper, under the child's strokes, for the
/// youngest to draw over. It is its own image beside the canvas, never painted into it, so saves, copies,
/// thumbnails and the history never hold it. Off until chosen; the choice is kept in the prefs.
/// </summary>
public sealed class TraceLayer : Component
{
    public const string PrefKey = "TraceMode";
    /// <summary>Faint enough that the child's own lines stand out over it.</summary>
    public const float Opacity = 0.3f;
    static readonly Color OffFace = Ui.Sun, OnFace = Ui.Ink;

    public CanvasManager? guide;
    /// <summary>The faint picture, laid between the paper and the canvas.</summary>
    public Image? image;
    /// <summary>The toggle's face: dark while tracing, like a chosen size.</summary>
    public Image? face;

    public bool On { get; private set; }

    protected override void Awake() => On = Game.Current?.Platform.Prefs.GetInt(PrefKey) == 1;

    protected override void Start() => Show();

    public void Toggle()
    {
        SoundManager.instance?.PlaySfx(SoundManager.Sound.ClickButton);
        On = !On;
        Game.Current?.Platform.Prefs.SetInt(PrefKey, On ? 1 : 0);
        Show();
    }

    // The guide's step changes with its buttons and its images arrive while the page loads; both are followed here.
    protected override void Update() => Show();

    void Show()
    {
        if (face != null && face.color != (On ? OnFace : OffFace)) face.color = On ? OnFace : OffFace;
        if (image == null) return;
        // Every step shows as the guide shows it at rest; the last one is the finished picture, whose
        // faint colours tell the child what goes where once the lines are drawn.
        var step = On ? guide?.StillOf(guide.CurrentStep) : null;
        var shown = Inside(step);
        if (image.sprite != shown) image.sprite = shown;
        if (image.enabled != (shown != null)) image.enabled = shown != null;
        if (shown != null) FitInside();
    }

    /// <summary>
    /// Every step image has a faint rounded frame near its edge, drawn for the guide card; the paper has
    /// its own edge. Its corners reach in about 4% of the side; the pictures' lines keep 8% clear.
    /// </summary>
    public const float FrameShare = 0.05f;

    Sprite? insideOf, inside;

    // The step without its frame: the same texture, its border strip left out.
    Sprite? Inside(Sprite? step)
    {
        if (step == null) return null;
        if (step != insideOf)
        {
            var r = step.rect;
            float dx = r.width * FrameShare, dy = r.height * FrameShare;
            inside = new Sprite(step.texture, step.name, default, new Rect(r.x + dx, r.y + dy, r.width - 2 * dx, r.height - 2 * dy));
            insideOf = step;
        }
        return inside;
    }

    // The cropped picture shrinks by what was cut, so its lines lie where the whole picture had them.
    void FitInside()
    {
        var r = image!.layoutRect;
        if (r.parentRect is not { } area) return;
        float m = MathF.Min(area.width, area.height) * FrameShare;
        var inset = new Vector2(m, m);
        if (r.offsetMin != inset) r.offsetMin = inset;
        if (r.offsetMax != -inset) r.offsetMax = -inset;
    }
}
