/*
 * Keeps handlers in a list and calls them one after another in the order they were added, with or
 * without a value.
 */
namespace DrawAlong.Engine;

/// <summary>A list of handlers a control invokes; a failing handler is logged and the rest still run.</summary>
public sealed class UiEvent
{
    readonly List<Action> handlers = new();
    public void AddListener(Action a) => handlers.Add(a);
    /// <summary>
    /// Takes out one entry, so a handler added twice still runs once.
    /// </summary>
    public void RemoveListener(Action a) => handlers.Remove(a);
    public void RemoveAllListeners() => handlers.Clear();
    public int Count => handlers.Count;
    public void Invoke()
    {
        // Walks a copy, so a handler may add or remove listeners meanwhile; this pass still runs
        // the old set.
        foreach (var h in handlers.ToArray())
        {
            try { h(); } catch (Exception e) { Log.Error("ui handler", e); }
        }
    }
}

public sealed class UiEvent<T>
{
    readonly List<Action<T>> handlers = new();
    public void AddListener(Action<T> a) => handlers.Add(a);
    public void RemoveListener(Action<T> a) => handlers.Remove(a);
    public void RemoveAllListeners() => handlers.Clear();
    public int Count => handlers.Count;
    public void Invoke(T value)
    {
        foreach (var h in handlers.ToArray())
        {
            try { h(value); } catch (Exception e) { Log.Error("ui handler", e); }
        }
    }
}
