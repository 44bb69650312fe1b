using System.Numerics;
using System.Text.Json;

namespace DrawAlong.Engine;

/// <summary>
/// For testers driving the real window: a JSON file listing the controls on screen (path, screen rectangle
/// with the origin top-left, interactable, whether a press at its centre reaches it) and the layers from the
/// bottom up, rewritten atomically after a painted frame whose map changed. Off unless DRAWALONG_UI_MAP names
/// the file, so a normal run pays nothing.
/// </summary>
public sealed class UiMap
{
    readonly string file;
    string last = "";

    UiMap(string file) => this.file = file;

    public static UiMap? FromEnvironment() =>
        Environment.GetEnvironmentVariable("DRAWALONG_UI_MAP") is { Length: > 0 } f ? new UiMap(Path.GetFullPath(f)) : null;

    public void AfterFrame(Game game)
    {
        if (game.LastPaintRegion.IsEmpty && last.Length > 0) return;
        string now;
        try { now = Describe(game); }
        catch (Exception e) { Log.Info("ui map not made: " + e.Message); return; }
        if (now == last) return;
        last = now;
        try
        {
            var tmp = file + ".tmp";
            File.WriteAllText(tmp, now);
            File.Move(tmp, file, overwrite: true);
        }
        catch (IOException e) { Log.Info("ui map not written: " + e.Message); }
    }

    internal sealed record Control(string path, string name, string kind, int x, int y, int w, int h, bool interactable, bool reachable);
    internal sealed record Map(int width, int height, string? top, List<string> layers, List<Control> controls);

    internal static string Describe(Game game)
    {
        var controls = new List<Control>();
        var layers = new List<string>();
        string? top = null;
        var screen = new Rect(0, 0, Screen.width, Screen.height);
        foreach (var canvas in game.Ui.Layers)
        {
            if (!canvas.sceneObject.activeInTree) continue;
            layers.Add(canvas.sceneObject.name);
            int before = controls.Count;
            Walk(game, canvas.sceneObject, canvas.sceneObject.name, screen, controls);
            if (controls.Count > before) top = canvas.sceneObject.name;
        }
        return JsonSerializer.Serialize(new Map(Screen.width, Screen.height, top, layers, controls), UiMapJson.Default.Map);
    }

    static void Walk(Game game, SceneObject o, string path, Rect clip, List<Control> into)
    {
        if (!o.activeInTree) return;
        if (o.transform is LayoutRect lr)
        {
            if (o.GetComponent<RectMask>() != null) clip = clip.Intersect(lr.WorldRect);
            var kind = HandlerKind(o);
            var seen = lr.WorldRect.Intersect(clip);
            if (kind != null && seen.width >= 1 && seen.height >= 1)
            {
                var c = seen.center;
                bool reachable = ReceiverAt(game, c) == o;
                bool interactable = o.GetComponent<Button>() is not { } b || b.interactable;
                into.Add(new Control(path, o.name, kind, (int)MathF.Round(seen.x), (int)MathF.Round(Screen.height - seen.yMax),
                    (int)MathF.Round(seen.width), (int)MathF.Round(seen.height), interactable, reachable));
            }
        }
        foreach (var ch in o.Children) Walk(game, ch, path + "/" + ch.name, clip, into);
    }

    static string? HandlerKind(SceneObject o)
    {
        foreach (var c in o.Components)
            if (c.isLive && c is IPointerDownHandler or IPointerClickHandler or IPointerUpHandler or IDragHandler or IScrollHandler)
                return c.GetType().Name;
        return null;
    }

    /// <summary>The object that would own a press here: the topmost receiver, then up to the first handler.</summary>
    static SceneObject? ReceiverAt(Game game, Vector2 p)
    {
        for (var o = game.Ui.Raycast(p)?.sceneObject; o != null; o = o.parent)
            if (HandlerKind(o) != null) return o;
        return null;
    }
}

// Generated at build time: the shipped program is compiled ahead of time and has no reflection to serialise with.
[System.Text.Json.Serialization.JsonSerializable(typeof(UiMap.Map))]
internal sealed partial class UiMapJson : System.Text.Json.Serialization.JsonSerializerContext;
