using System.Numerics;
using DrawAlong.App.Home;
using DrawAlong.App.Painting;
using DrawAlong.App.UiKit;
using DrawAlong.Engine;

namespace DrawAlong.App.Colour;

/// <summary>
/// Builds the drawing page's colour panel, free picker panel and brush-size panel. Each panel is a
/// rounded white card placed by default at the right edge of its parent, beside the tool column;
/// a page may move it with its rect (the returned component's object, or the slider's parent).
/// </summary>
public static class ColourPanels
{
    /// <summary>Rainbow first, then skin tones and neutrals; bright and easy to tell apart.</summary>
    public static readonly IReadOnlyList<Color> Palette = new[]
    {
        "#F23B3B", "#FF8A1F", "#FFD42E", "#9CD83A", "#2DB84D", "#1CC2B0",
        "#45B4FF", "#2F5FE8", "#8A4DE6", "#D64FC9", "#FF6FAE", "#FFDCC4",
        "#E3A877", "#9A5B3A", "#6B4226", "#9AA1AB", "#1E1B22", "#FFFFFF",
    }.Select(Color.FromHex).ToArray();

    public const float SwatchSize = 104;
    const float Pad = 32;
    static readonly Color Ring = Color.FromHex("#ECE6F4");
    static readonly Color Track = Color.FromHex("#ECE6F4");
    static readonly Vector2 RightMiddle = new(1, 0.5f);
    static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>The palette card; the editor sits on the card and builds its swatches on the next frame.</summary>
    public static ColorEditor BuildPalettePanel(SceneObject parent, IReadOnlyList<Color>? colors = null)
    {
        var list = colors ?? Palette;
        var card = Ui.Node("Colors Panel", parent);
        Ui.Box(card, Ui.Paper, 40, shadow: true, raycast: true);
        var editor = card.AddComponent<ColorEditor>();
        var grid = card.AddComponent<SwatchGrid>();
        grid.columns = 6;
        grid.cellSize = new Vector2(SwatchSize, SwatchSize);
        grid.spacing = new Vector2(22, 22);
        grid.padding = Pad;
        card.rect.Place(RightMiddle, RightMiddle, new Vector2(-180, 0), grid.SizeFor(list.Count));
        editor.colors = list.ToList();
        editor.swatchTemplate = SwatchTemplate();
        editor.StarNow = true;
        return editor;
    }

    /// <summary>A round swatch: a soft ring around the colour, the whole disc a touch target.</summary>
    public static ObjectTemplate SwatchTemplate() => new("Swatch", parent =>
    {
        var o = Ui.Node("Swatch", parent!);
        o.rect.sizeOffset = new Vector2(SwatchSize, SwatchSize);
        var info = o.AddComponent<ColorInfo>();
        info.ColorFillImage = RingedDisc(o, 9, touchable: true);
        info.RingImage = o.GetComponent<Image>();
        info.ringColor = Ring;
        return o;
    });

    /// <summary>A soft ring with a drop shadow on <paramref name="o"/>; returns the colour disc inside it.</summary>
    static Image RingedDisc(SceneObject o, float ringWidth, bool touchable)
    {
        var ring = o.AddComponent<Image>();
        ring.circle = true;
        ring.color = Ring;
        ring.receivesPointer = touchable;
        ring.shadow = new Vector2(0, -5);
        var fill = Ui.Stretch("Fill", o, ringWidth, ringWidth, ringWidth, ringWidth);
        var disc = fill.AddComponent<Image>();
        disc.circle = true;
        disc.receivesPointer = false;
        return disc;
    }

    /// <summary>The free picker card: chart, brightness bar, preview and hex label. Its picks reach the brush.</summary>
    public static ColorPicker BuildPickerPanel(SceneObject parent, Drawing drawing)
    {
        const float chartSize = 440, barW = 60, side = 200;
        var card = Ui.Node("Picker Panel", parent);
        card.rect.Place(RightMiddle, RightMiddle, new Vector2(-180, 0),
            new Vector2(Pad + chartSize + 48 + barW + 40 + side + Pad, chartSize + Pad * 2));
        Ui.Box(card, Ui.Paper, 40, shadow: true, raycast: true);
        var picker = card.AddComponent<ColorPicker>();

        var chart = Ui.Place("Color Chart", card, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(Pad, 0), new Vector2(chartSize, chartSize));
        var chartImage = chart.AddComponent<Image>();
        var tex = Platform.Current?.Assets.LoadTexture("UI/ColorChart", keepReadable: true);
        if (tex != null) chartImage.sprite = new Sprite(tex, "UI/ColorChart");
        var events = chart.AddComponent<PointerEvents>();
        // A press samples at once, so a tap picks like a drag of one sample.
        events.onDown = _ => picker.OnDrag();
        events.onDrag = _ => picker.OnDrag();
        events.onUp = e => { if (!e.dragging) picker.OnEndDrag(); };
        events.onEndDrag = _ => picker.OnEndDrag();

        var marker = Ui.Place("Marker", chart, Centre, Centre, Vector2.Zero, new Vector2(76, 76));
        Ui.Picture(marker, Ui.Sprite("UI/Marker"));
        marker.SetActive(false);

        var bar = Ui.Place("Brightness", card, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(Pad + chartSize + 48, 0), new Vector2(barW, chartSize));
        var barImage = Ui.Picture(bar, Ui.Sprite("UI/BrightnessBar"), preserveAspect: false);
        barImage.receivesPointer = true;
        var slider = bar.AddComponent<Slider>();
        slider.direction = Slider.Direction.BottomToTop;
        var area = Ui.Stretch("Handle Area", bar, 0, barW / 2, 0, barW / 2);
        var handle = Ui.Place("Handle", area, new Vector2(0.5f, 0), Centre, Vector2.Zero, new Vector2(96, 96));
        Ui.Picture(handle, Ui.Sprite("UI/Marker")).receivesPointer = true; // the whole ring takes the finger
        slider.handleRect = handle.rect;

        float sideX = -Pad - side / 2;
        var preview = Ui.Place("Preview", card, new Vector2(1, 0.5f), Centre, new Vector2(sideX, 50), new Vector2(side - 20, side - 20));
        var swatchImage = RingedDisc(preview, 12, touchable: false);
        var hex = Ui.Place("Hex", card, new Vector2(1, 0.5f), Centre, new Vector2(sideX, -120), new Vector2(side, 60));
        var hexText = Ui.Label(hex, "", 40, Ui.Ink);

        picker.ColoredImage = chartImage;
        picker.SelectedColorPreview = swatchImage;
        picker.setIcon = marker;
        picker.HexIndice = hexText;
        picker.colorSlider = barImage;
        picker.slider = slider;
        picker.drawing = drawing;

        // Opens on the brush colour, with the slider at its brightness.
        picker.OpenOn(drawing.SelectedColor);
        slider.onValueChanged.AddListener(picker.VSlider);
        return picker;
    }

    /// <summary>
    /// The brush-size card: a live dot of the brush, a whole-number slider from 10 to 100 with a value
    /// bubble, and big minus and plus buttons. Its card is the slider's parent.
    /// </summary>
    public static Slider BuildBrushSizePanel(SceneObject parent, Drawing drawing)
    {
        const float previewBox = 130, sliderW = 420, stepButton = 104, gap = 4, step = 10;
        float minusX = Pad + previewBox + 28 + stepButton / 2;
        float sliderX = minusX + stepButton / 2 + gap;
        float plusX = sliderX + sliderW + gap + stepButton / 2;
        var card = Ui.Node("Stroke Panel", parent);
        card.rect.Place(RightMiddle, RightMiddle, new Vector2(-180, 0), new Vector2(plusX + stepButton / 2 + Pad, previewBox + Pad * 2));
        Ui.Box(card, Ui.Paper, 40, shadow: true, raycast: true);

        var box = Ui.Place("Preview", card, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(Pad, 0), new Vector2(previewBox, previewBox));
        Ui.Box(box, Ui.Cream, 28);
        var dot = Ui.Place("Dot", box, Centre, Centre, Vector2.Zero, new Vector2(drawing.BrushSize, drawing.BrushSize));
        var dotImage = dot.AddComponent<Image>();
        dotImage.circle = true;
        dotImage.receivesPointer = false;
        var live = dot.AddComponent<BrushPreview>();
        live.drawing = drawing;
        live.dot = dotImage;

        var minus = Ui.IconButton("Smaller", card, "UI/IconMinus", Ui.Sky, new Vector2(0, 0.5f), new Vector2(minusX, 0), stepButton);
        var o = Ui.Place("Brush Size", card, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(sliderX, 0), new Vector2(sliderW, 112));
        // The card's whole height along the track takes presses, not only the thin bar.
        var hitArea = o.AddComponent<Image>();
        hitArea.color = Color.Clear;
        var slider = BigSlider(o, Ui.Sky);
        slider.minValue = 10;
        slider.maxValue = 100;
        slider.wholeNumbers = true;
        slider.SetValueWithoutNotify(drawing.BrushSize);
        slider.onValueChanged.AddListener(drawing.SetBrushSize);
        live.slider = slider;
        var plus = Ui.IconButton("Bigger", card, "UI/IconPlus", Ui.Sky, new Vector2(0, 0.5f), new Vector2(plusX, 0), stepButton);

        var effect = SliderEffect.Attach(slider, Ui.Sky);
        minus.onClick.AddListener(() => effect.MinusValue(step));
        plus.onClick.AddListener(() => effect.AddValue(step));
        return slider;
    }

    /// <summary>A left-to-right slider on <paramref name="o"/>: a thick rounded track, a coloured fill and a big round handle.</summary>
    public static Slider BigSlider(SceneObject o, Color fillColor)
    {
        const float trackH = 36, handleSize = 100;
        var track = Ui.Place("Track", o, new Vector2(0.5f, 0.5f), Centre, Vector2.Zero, new Vector2(0, trackH));
        track.rect.anchorMin = new Vector2(0, 0.5f);
        track.rect.anchorMax = new Vector2(1, 0.5f);
        track.rect.sizeOffset = new Vector2(-handleSize, trackH);
        Ui.Box(track, Track, trackH / 2);
        var fill = Ui.Stretch("Fill", track);
        var fillImage = Ui.Box(fill, fillColor, trackH / 2);

        var area = Ui.Stretch("Handle Area", o, handleSize / 2, 0, handleSize / 2, 0);
        var handle = Ui.Place("Handle", area, new Vector2(0, 0.5f), Centre, Vector2.Zero, new Vector2(handleSize, handleSize));
        var knob = Ui.Box(handle, Ui.Paper, 0, shadow: true, raycast: true);
        knob.circle = true;
        var inner = Ui.Place("Dot", handle, Centre, Centre, Vector2.Zero, new Vector2(handleSize * 0.5f, handleSize * 0.5f));
        Ui.Box(inner, fillColor).circle = true;

        var slider = o.AddComponent<Slider>();
        slider.fillImage = fillImage;
        slider.handleRect = handle.rect;
        return slider;
    }
}

/// <summary>A dot as big as the brush, in the brush colour.</summary>
public sealed class BrushPreview : FollowsTools
{
    public Image? dot;
    public Slider? slider;

    protected override void Show()
    {
        if (drawing == null || dot == null) return;
        // A quick size picked meanwhile shows on the slider too.
        if (slider != null && slider.value != drawing.BrushSize) slider.SetValueWithoutNotify(drawing.BrushSize);
        dot.layoutRect.sizeOffset = new Vector2(drawing.BrushSize, drawing.BrushSize);
        dot.color = drawing.SelectedColor;
    }
}
