using System.Numerics;

namespace DrawAlong.Engine;

public enum Key
{
    None, Escape, Enter, Space, Backspace, Tab, Left, Right, Up, Down, F11, F12,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9, Plus, Minus,
}

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public readonly record struct Touch(int fingerId, Vector2 position, Vector2 deltaPosition, TouchPhase phase);

/// <summary>What a host's input source reports for one frame. Positions are screen pixels, origin bottom-left.</summary>
public sealed class InputFrame
{
    public Vector2 pointer;
    public bool pointerDown;
    public Vector2 wheel;
    public readonly List<Touch> touches = new();
    public readonly HashSet<Key> keysDown = new();
    public readonly HashSet<Key> keysPressed = new();
    public bool ctrl, shift, alt;
    public void ClearEdges() { keysPressed.Clear(); wheel = Vector2.Zero; }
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
    public static bool Ctrl => current.ctrl;
    public static bool Shift => current.shift;
    public static bool Alt => current.alt;

    internal static void Read(IInputSource source)
    {
        prevDown = current.pointerDown;
        current.ClearEdges();
        source.Poll(current);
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
