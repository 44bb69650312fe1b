using System.Numerics;
using DrawAlong.App.Audio;
using DrawAlong.App.Painting;
using DrawAlong.Engine;

namespace DrawAlong.App.UiKit;

/// <summary>The round sound switch: a speaker while the sound plays, a grey crossed speaker while muted
/// (the toggle is on while the sound is off).</summary>
public static class SoundSwitch
{
    public static Toggle Build(SceneObject parent, Vector2 anchor, Vector2 pos, float size)
    {
        var o = Ui.RoundFace("Sound", parent, "UI/IconSoundOn", Ui.Sun, anchor, pos, size, "On").sceneObject;
        var muted = Ui.Stretch("Muted", o);
        var mutedBg = muted.AddComponent<Image>();
        mutedBg.circle = true;
        mutedBg.color = Color.FromHex("#9AA0AE");
        mutedBg.receivesPointer = false;
        Ui.Picture(Ui.Place("Off", muted, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size * 0.7f, size * 0.7f)), Ui.Sprite("UI/IconSoundOff"));
        var t = o.AddComponent<Toggle>();
        t.graphic = mutedBg;
        o.AddComponent<ToggleShowsChildren>().toggle = t;
        return t;
    }
}

/// <summary>The pictures packed with the app, in home-screen order.</summary>
public static class Pictures
{
    public static List<string> List()
    {
        var bytes = Platform.Current?.Assets.LoadBytes("Images/pictures", ".txt");
        if (bytes == null) return new List<string>();
        return System.Text.Encoding.UTF8.GetString(bytes)
            .Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Where(n => System.Text.RegularExpressions.Regex.IsMatch(n, "^[A-Za-z]+[0-9]+$"))
            .ToList();
    }
}
