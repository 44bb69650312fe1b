namespace DrawAlong.Engine;

/// <summary>
/// The key route: what stands on screen in layers (the page at the bottom, then panels, cards, the gate, ads),
/// each registered with its sorting order while it is up. Every key press of a frame, in typed order, is offered
/// top-down (highest order, then the latest opened) and stops at the first layer that takes it or is modal, so
/// nothing acts under a card, the gate or an ad. A layer either takes presses as they are routed (a handler) or
/// reads what was routed to it from its Update (<see cref="TakeEscape"/>).
/// </summary>
public static class Modals
{
    /// <summary>The order of a page's own keys, beneath every layer.</summary>
    public const int Page = int.MinValue;

    /// <summary>Takes a press (true) or lets it go on down; a modal layer stops it either way.</summary>
    public delegate bool KeyHandler(KeyPress press);

    sealed record Entry(Component Owner, int Order, long Seq, KeyHandler? OnKey, bool Modal);

    static readonly List<Entry> open = new();
    static readonly List<(Component owner, KeyPress press)> routed = new();
    static long seq;
    static Game? game;
    static int routedFrame = -1, escapeFrame = -1;
    static Component? escapeTakenBy;

    /// <summary>The owner is on screen at this order; call again to bring it to the front. Without a handler,
    /// what is routed to it waits for <see cref="TakeEscape"/>.</summary>
    public static void Opened(Component owner, int order, KeyHandler? onKey = null, bool modal = true)
    {
        Sync();
        open.RemoveAll(e => e.Owner == owner);
        open.Add(new Entry(owner, order, ++seq, onKey, modal));
    }

    public static void Closed(Component owner)
    {
        open.RemoveAll(e => e.Owner == owner);
        routed.RemoveAll(r => r.owner == owner);
    }

    /// <summary>Something stands above the page, or a layer took Esc in this frame.</summary>
    public static bool Up
    {
        get
        {
            Sync();
            return open.Exists(e => e.Order != Page) || escapeFrame == Time.frameCount;
        }
    }

    /// <summary>True once for an Esc routed to this owner in this frame.</summary>
    public static bool TakeEscape(Component owner)
    {
        Sync();
        if (routedFrame != Time.frameCount) return false;
        int i = routed.FindIndex(r => r.owner == owner && r.press.key == Key.Escape);
        if (i < 0) return false;
        routed.RemoveAt(i);
        return true;
    }

    /// <summary>Whether a layer of this kind took this frame's Esc.</summary>
    public static bool EscapeTakenBy<T>() where T : Component => escapeFrame == Time.frameCount && escapeTakenBy is T;

    /// <summary>Hands each of this frame's presses, in order, to the first layer from the top that takes it.</summary>
    internal static void Route(IReadOnlyList<KeyPress> presses)
    {
        Sync();
        routed.Clear();
        routedFrame = Time.frameCount;
        foreach (var press in presses)
        {
            // A handler may open or close layers; the next press sees the stack as it then stands.
            var stack = open.ToArray();
            Array.Sort(stack, (a, b) => a.Order != b.Order ? b.Order.CompareTo(a.Order) : b.Seq.CompareTo(a.Seq));
            foreach (var e in stack)
            {
                if (!e.Owner.isLive) continue;
                bool taken;
                if (e.OnKey == null) { routed.Add((e.Owner, press)); taken = true; }
                else
                {
                    try { taken = e.OnKey(press); }
                    catch (Exception x) { Log.Error("key handler", x); taken = true; }
                }
                if (!taken && !e.Modal) continue;
                if (press.key == Key.Escape && e.Order != Page) { escapeFrame = Time.frameCount; escapeTakenBy = e.Owner; }
                break;
            }
        }
    }

    // Owners die with their objects, and a new game (a test's) starts with none.
    static void Sync()
    {
        if (!ReferenceEquals(game, Game.Current))
        {
            game = Game.Current;
            open.Clear();
            routed.Clear();
            routedFrame = escapeFrame = -1;
            escapeTakenBy = null;
        }
        open.RemoveAll(e => !e.Owner.IsAlive);
    }
}

/// <summary>Puts its object on the key route while it is active: Esc runs <see cref="onEscape"/>, and a modal
/// layer lets no other key reach what lies beneath it.</summary>
public sealed class KeyLayer : Component
{
    public int order;
    public bool modal = true;
    public Action? onEscape;

    public static KeyLayer Add(SceneObject o, int order, Action? onEscape, bool modal = true)
    {
        var k = o.AddComponent<KeyLayer>();
        k.order = order;
        k.onEscape = onEscape;
        k.modal = modal;
        // Added to an object already on screen, it joins the route at once.
        if (k.isLive) Modals.Opened(k, order, k.Take, modal);
        return k;
    }

    protected override void OnEnable() => Modals.Opened(this, order, Take, modal);
    protected override void OnDisable() => Modals.Closed(this);

    bool Take(KeyPress k)
    {
        if (k.key != Key.Escape || onEscape == null) return false;
        onEscape();
        return true;
    }
}
