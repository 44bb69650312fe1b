namespace DrawAlong.Engine;

/// <summary>
/// Panels that stand above the page while they are up: the gate, cards, ads. Esc belongs to the topmost
/// (highest order, then the latest opened), which takes it once a frame; the pages below ask <see cref="Up"/>
/// before they act on Esc, so an Esc that closed a panel reaches nothing behind it.
/// </summary>
public static class Modals
{
    sealed record Entry(Component Owner, int Order, long Seq);

    static readonly List<Entry> open = new();
    static long seq;
    static Game? game;
    static int takenFrame = -1;
    static Component? takenBy;

    /// <summary>The owner is on screen at this sorting order; call again to bring it to the front.</summary>
    public static void Opened(Component owner, int order)
    {
        Sync();
        open.RemoveAll(e => e.Owner == owner);
        open.Add(new Entry(owner, order, ++seq));
    }

    public static void Closed(Component owner) => open.RemoveAll(e => e.Owner == owner);

    /// <summary>Something stands above the page, or Esc closed something in this frame.</summary>
    public static bool Up
    {
        get
        {
            Sync();
            return open.Count > 0 || takenFrame == Time.frameCount;
        }
    }

    /// <summary>True once, in a frame where Esc went down, for the topmost owner; it then owns that Esc.</summary>
    public static bool TakeEscape(Component owner)
    {
        if (!Input.GetKeyDown(Key.Escape)) return false;
        Sync();
        if (takenFrame == Time.frameCount || Top != owner) return false;
        takenFrame = Time.frameCount;
        takenBy = owner;
        return true;
    }

    /// <summary>Whether a component of this kind took this frame's Esc.</summary>
    public static bool EscapeTakenBy<T>() where T : Component => takenFrame == Time.frameCount && takenBy is T;

    static Component? Top
    {
        get
        {
            Entry? top = null;
            foreach (var e in open)
                if (top == null || e.Order > top.Order || (e.Order == top.Order && e.Seq > top.Seq)) top = e;
            return top?.Owner;
        }
    }

    // Owners die with their objects, and a new game (a test's) starts with none.
    static void Sync()
    {
        if (!ReferenceEquals(game, Game.Current))
        {
            game = Game.Current;
            open.Clear();
            takenFrame = -1;
            takenBy = null;
        }
        open.RemoveAll(e => !e.Owner.IsAlive);
    }
}
