using DrawAlong.Engine;

namespace DrawAlong.App.Colour;

/// <summary>The palette: makes one swatch per colour of its list, once, as children in list order.</summary>
public sealed class ColorEditor : Component
{
    public bool StarNow;
    public List<Color> colors = new();
    public ObjectTemplate? swatchTemplate;
    /// <summary>Handed to every swatch that has no click sound of its own.</summary>
    public Action? playClick;

    protected override void Update()
    {
        if (!StarNow) return;
        StarNow = false;
        if (swatchTemplate == null)
        {
            Log.Info("Palette has no swatch template");
            return;
        }
        foreach (var c in colors)
        {
            var swatch = swatchTemplate.Instantiate(sceneObject);
            var info = swatch.GetComponent<ColorInfo>();
            if (info == null)
            {
                Log.Info("Swatch template has no ColorInfo");
                SceneObject.Destroy(swatch);
                return;
            }
            info.playClick ??= playClick;
            info.SetColor(c);
        }
    }
}
