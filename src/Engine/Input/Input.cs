using System.Numerics;

namespace DrawAlong.Engine;

public enum Key
{
    None, Escape, Enter, Space, Backspace, Tab, Left, Right, Up, Down, F11, F12,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9, Plus, Minus,
    Pad0, Pad1, Pad2, Pad3, Pad4, Pad5, Pad6, Pad7, Pad8, Pad9,
    LeftBracket, RightBracket,
}

/// <summary>One key press (or its repeat), with the modifiers held as it went down.</summary>
public readonly record struct KeyPress(Key key, bool ctrl = false, bool shift = false, bool alt = false)
{
    /// <summary>0 to 9 for a digit of the main row or the number pad, else -1.</summary>
    public int Digit => key is >= Key.D0 and <= Key.D9 ? key - Key.D0 : key is >= Key.Pad0 and <= Key.Pad9 ? key - Key.Pad0 : -1;
}

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public readonly record struct Touch(int fingerId, Vector2 position, Vector2 deltaPosition, TouchPhase phase);

/// <summary>What a host's input source reports for one frame. Positions are screen pixels, origin bottom-left.</summary>
public sealed class InputFrame
{
    public Vector2 pointer;
    /// <summary>Every place the pointer was seen since the last frame, in order, ending at <see cref="pointer"/>;
    /// in the frame of a press it starts where the button went down. A source may leave it empty: the
    /// pointer's position then stands for the whole way.</summary>
    public readonly List<Vector2> pointerPath = new();
    public bool pointerDown;
    public Vector2 wheel;
    public readonly List<Touch> touches = new();
    public readonly HashSet<Key> keysDown = new();
    public readonly HashSet<Key> keysPressed = new();
    /// <summary>This frame's presses in the order they were typed, each one counted.</summary>
    public readonly List<KeyPress> presses = new();
    public bool ctrl, shift, alt;
    public void ClearEdges() { keysPressed.Clear(); presses.Clear(); wheel = Vector2.Zero; }

    /// <summary>Adds a press to the queue and to the set of keys pressed this frame.</summary>
    public void Pressed(KeyPress k) { presses.Add(k); keysPressed.Add(k.key); }
}

public interface IInputSource
{
    void Poll(InputFrame into);
}

/// <summary>Input as the app sees it this frame. The mouse is the first touch.</summary>
public static class Input
{
    internal static InputFrame current = new();
    static bool prevDown;
    static readonly List<Touch> touchList = new();

    public static Vector3 mousePosition => new(current.pointer.X, current.pointer.Y, 0);
    public static Vector2 pointer => current.pointer;
    public static bool GetMouseButton(int button) => button == 0 && current.pointerDown;
    public static bool GetMouseButtonDown(int button) => button == 0 && current.pointerDown && !prevDown;
    public static bool GetMouseButtonUp(int button) => button == 0 && !current.pointerDown && prevDown;
    public static Vector2 mouseScrollDelta => current.wheel;
    public static int touchCount => touchList.Count;
    public static Touch GetTouch(int i) => touchList[i];
    public static bool GetKey(Key k) => current.keysDown.Contains(k);
    public static bool GetKeyDown(Key k) => current.keysPressed.Contains(k);
    /// <summary>This frame's key presses in typed order; the key route hands them to the top layer.</summary>
    public static IReadOnlyList<KeyPress> keyPresses => current.presses;
    public static bool Ctrl => current.ctrl;
    public static bool Shift => current.shift;
    public static bool Alt => current.alt;

    internal static void Read(IInputSource source)
    {
        prevDown = current.pointerDown;
        var was = current.pointer;
        current.ClearEdges();
        current.pointerPath.Clear();
        source.Poll(current);
        var path = current.pointerPath;
        if (path.Count > 0 ? path[^1] != current.pointer : current.pointer != was) path.Add(current.pointer);
        touchList.Clear();
        touchList.AddRange(current.touches);
    }

    internal static void Reset()
    {
        current = new InputFrame();
        prevDown = false;
        touchList.Clear();
    }
}

/// <summary>The window in pixels; the safe area is the whole window on a desktop.</summary>
public static class Screen
{
    public static int width { get; internal set; } = 1280;
    public static int height { get; internal set; } = 800;
    static Rect? safe;
    public static Rect safeArea { get => safe ?? new Rect(0, 0, width, height); set => safe = value; }
    internal static void ResetSafeArea() => safe = null;
}
