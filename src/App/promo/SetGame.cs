using DrawAlong.Engine;

namespace DrawAlong.App.Promo;

/// <summary>One promotion tile on the home screen.</summary>
public sealed class SetGame : Component
{
    public GameInfo? info;
    public RawImage? GameIcon;
    public SceneObject? Loading;
}
