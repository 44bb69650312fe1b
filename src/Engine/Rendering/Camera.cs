using System.Numerics;

namespace DrawAlong.Engine;

/// <summary>
/// An orthographic camera. With a target it draws what was queued for it into the target once
/// per frame, without clearing. Without a target it is the main camera, mapping world to screen.
/// </summary>
public sealed class Camera : Component
{
    public bool orthographic = true;
    public float halfHeight = 5f;
    public RenderTarget? target;
    /// <summary>Bit mask of the render layers this camera draws.</summary>
    public int layerMask = ~0;
    internal readonly DrawBatch queue = new();

    public static Camera? main
    {
        get
        {
            var game = Game.Current;
            if (game == null) return null;
            foreach (var c in game.Cameras) if (c.isLive && c.target == null) return c;
            return null;
        }
    }

    protected override void OnEnable() => Game.Current!.Cameras.Add(this);
    protected override void OnDisable() { Game.Current?.Cameras.Remove(this); queue.Clear(); }

    public CameraView View => new(transform.position.X, transform.position.Y, halfHeight);

    /// <summary>Draws the queue into the target now and empties it.</summary>
    public void Render()
    {
        if (target == null || !target.IsCreated()) { queue.Clear(); return; }
        if (!queue.IsEmpty) Game.Current!.Render.Draw(target, View, queue);
        queue.Clear();
    }

    /// <summary>World point to screen pixels (bottom-left origin) for the main camera.</summary>
    public Vector2 WorldToScreenPoint(Vector3 world) => View.WorldToPixel(world, Screen.width, Screen.height);
}

public static class Graphics
{
    /// <summary>Queues a mesh for one camera (or every camera whose mask has the layer).</summary>
    public static void DrawMesh(Mesh mesh, Vector3 position, Quaternion rotation, Material material, int layer, Camera? camera = null)
    {
        if (camera != null)
        {
            if ((camera.layerMask & (1 << layer)) != 0) camera.queue.Add(mesh, position, material);
            return;
        }
        foreach (var c in Game.Current!.Cameras)
            if (c.target != null && (c.layerMask & (1 << layer)) != 0) c.queue.Add(mesh, position, material);
    }
}
