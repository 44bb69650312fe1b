using DrawAlong.App.Startup;
using DrawAlong.Engine;

namespace DrawAlong.App.Home;

/// <summary>One picture tile of the home screen; a tap opens the drawing page for its picture.</summary>
public sealed class ImageInfo : Component, IPointerClickHandler
{
    public Image? image;

    public void SetImage(Sprite? sprite)
    {
        if (image != null) image.sprite = sprite;
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        var name = image?.sprite?.name;
        if (string.IsNullOrEmpty(name)) { Log.Info("picture tile without a picture"); return; }
        GameManager.Instance?.GamePlay(new DrawRequest(name));
    }
}
