namespace DrawAlong.Engine;

/// <summary>
/// The input route: what stands on screen in layers (the page at the bottom, then panels, cards, the gate, ads),
/// each registered with its layer while it is up. Every key press of a frame, in typed order, is offered
/// top-down (highest layer, then the latest opened) and stops at the first entry that takes it or is modal, so
/// nothing acts under a card, the gate or an ad. Pointer presses follow the same stack: a modal entry lets
/// presses reach only its own root and the layers above it (see <see cref="UiSystem.Raycast"/>).
/// </summary>
public static class Modals
{
    /// <summary>Takes a press (true) or lets it go on down; a modal entry stops it either way.</summary>
    public delegate bool KeyHandler(KeyPress press);

    sealed record Entry(Component Owner, Layer Layer, long Seq, KeyHandler? OnKey, bool Modal);

    static readonly List<Entry> open = new();
    static long seq;
    static Game? game;

    /// <summary>The owner is on screen in this layer; call again to bring it to the front. A modal entry without
    /// a handler swallows every key.</summary>
    public static void Opened(Component owner, Layer layer, KeyHandler? onKey = null, bool modal = true)
    {
        Sync();
        open.RemoveAll(e => e.Owner == owner);
        open.Add(new Entry(owner, layer, ++seq, onKey, modal));
    }

    public static void Closed(Component owner) => open.RemoveAll(e => e.Owner == owner);

    /// <summary>How many entries stand on the route now.</summary>
    internal static int Count { get { Sync(); return open.Count; } }

    /// <summary>A handler that runs <paramref name="onEscape"/> on Esc and takes no other key (a modal entry
    /// still stops them).</summary>
    public static KeyHandler OnEscape(Action onEscape) => k =>
    {
        if (k.key != Key.Escape) return false;
        onEscape();
        return true;
    };

    /// <summary>Hands each of this frame's presses, in order, to the first entry from the top that takes it.</summary>
    internal static void Route(IReadOnlyList<KeyPress> presses)
    {
        Sync();
        foreach (var press in presses)
        {
            // A handler may open or close layers; the next press sees the stack as it then stands.
            foreach (var e in TopDown())
            {
                if (!e.Owner.isLive) continue;
                bool taken = false;
                if (e.OnKey != null)
                {
                    try { taken = e.OnKey(press); }
                    catch (Exception x) { Log.Error("key handler", x); taken = true; }
                }
                if (taken || e.Modal) break;
            }
        }
    }

    /// <summary>Where pointer presses may land now: null when no modal entry is up.</summary>
    internal static PointerReach? PointerFloor()
    {
        Sync();
        foreach (var e in TopDown())
            if (e.Modal && e.Owner.isLive) return new PointerReach(e.Layer, RootCanvas(e.Owner));
        return null;
    }

    static Entry[] TopDown()
    {
        var stack = open.ToArray();
        Array.Sort(stack, (a, b) => a.Layer != b.Layer ? b.Layer.CompareTo(a.Layer) : b.Seq.CompareTo(a.Seq));
        return stack;
    }

    static Canvas? RootCanvas(Component c)
    {
        var o = c.sceneObject;
        while (o.parent != null) o = o.parent;
        return o.GetComponent<Canvas>();
    }

    // Owners die with their objects, and a new game (a test's) starts with none.
    static void Sync()
    {
        if (!ReferenceEquals(game, Game.Current))
        {
            game = Game.Current;
            open.Clear();
        }
        open.RemoveAll(e => !e.Owner.IsAlive);
    }
}

/// <summary>What the topmost modal entry lets a pointer press reach: its own root, and the roots above it that
/// stand in its layer or higher.</summary>
internal readonly record struct PointerReach(Layer Layer, Canvas? Own)
{
    public bool Reaches(Canvas c)
    {
        if (c == Own) return true;
        if (c.layer < Layer) return false;
        if (Own == null || c.layer > Own.layer) return true;
        return c.layer == Own.layer && c.openedSeq > Own.openedSeq;
    }
}

/// <summary>Puts its object on the input route while it is active: Esc runs <see cref="onEscape"/>, and a modal
/// entry lets no other key or pointer press reach what lies beneath it.</summary>
public sealed class KeyLayer : Component
{
    public Layer layer;
    public bool modal = true;
    public Action? onEscape;

    public static KeyLayer Add(SceneObject o, Layer layer, Action? onEscape, bool modal = true)
    {
        var k = o.AddComponent<KeyLayer>();
        k.layer = layer;
        k.onEscape = onEscape;
        k.modal = modal;
        // Added to an object already on screen, it joins the route at once.
        if (k.isLive) Modals.Opened(k, layer, k.Take, modal);
        return k;
    }

    protected override void OnEnable() => Modals.Opened(this, layer, Take, modal);
    protected override void OnDisable() => Modals.Closed(this);

    bool Take(KeyPress k)
    {
        if (k.key != Key.Escape || onEscape == null) return false;
        onEscape();
        return true;
    }
}
