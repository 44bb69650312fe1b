using System.Numerics;

namespace DrawAlong.Engine;

/// <summary>
/// A device-owned texture. Render targets hold premultiplied colour inside the device.
/// Every texture made while a game runs belongs to a scene: the one being built, else the active one
/// (or, for an asset load, the scene that asked for it). Replacing that scene releases it, so a page
/// cannot leave device memory behind; <see cref="KeepAcrossScenes"/> keeps one for the whole run.
/// </summary>
public abstract class Texture
{
    public readonly int width;
    public readonly int height;
    /// <summary>The device's own handle.</summary>
    internal object? handle;
    internal IRenderDevice? device;
    /// <summary>The scene whose unloading releases this texture.</summary>
    internal Scene? owner;
    public bool Released { get; internal set; }

    protected Texture(int w, int h)
    {
        width = w;
        height = h;
        Game.Current?.Scenes.Adopt(this);
    }

    public void Release()
    {
        if (Released) return;
        device?.Release(this);
        Released = true;
        owner?.textures.Remove(this);
        owner = null;
    }

    /// <summary>Keeps the texture until the game shuts down instead of releasing it with its scene (caches every page shares).</summary>
    public Texture KeepAcrossScenes()
    {
        Game.Current?.Scenes.Keep(this);
        return this;
    }

    /// <summary>The scene that releases this texture when it goes; null once released or when made outside a game.</summary>
    public Scene? OwnerScene => owner;
}

public sealed class Texture2D : Texture
{
    /// <summary>A CPU copy, kept for textures that code reads pixel by pixel.</summary>
    public ImageData? Readable { get; internal set; }
    public bool isReadable => Readable != null;
    internal Texture2D(int w, int h) : base(w, h) { }

    /// <summary>Colour of a texel, row 0 at the bottom.</summary>
    public Color GetPixel(int x, int y)
    {
        if (Readable == null) throw new InvalidOperationException("texture is not readable");
        x = Math.Clamp(x, 0, width - 1);
        y = Math.Clamp(y, 0, height - 1);
        return Readable.GetPixelFromBottom(x, y);
    }
}

/// <summary>An off-screen RGBA8 image without depth that cameras draw into.</summary>
public sealed class RenderTarget : Texture
{
    internal RenderTarget(int w, int h) : base(w, h) { }
    public bool IsCreated() => handle != null && !Released;

    /// <summary>Bumped on every write, so a painter can tell the content changed.</summary>
    public int version { get; private set; }
    RectInt damage, changes;

    /// <summary>Devices call this for every write; the region is clipped to the target. Pixels, row 0 at the bottom.</summary>
    public void MarkChanged(RectInt r)
    {
        r = r.Intersect(new RectInt(0, 0, width, height));
        if (r.IsEmpty) return;
        version++;
        damage = damage.Union(r);
        changes = changes.Union(r);
    }

    public void MarkAllChanged() => MarkChanged(new RectInt(0, 0, width, height));

    /// <summary>For pixel reads and writes: the region must lie inside and the buffer hold it; returns its byte count.</summary>
    internal int CheckRegion(RectInt r, int bufferLength)
    {
        if (r.x < 0 || r.y < 0 || r.width < 0 || r.height < 0 || r.xMax > width || r.yMax > height)
            throw new ArgumentOutOfRangeException(nameof(r), $"region {r} is not inside the {width} x {height} target");
        int bytes = r.width * r.height * 4;
        if (bufferLength < bytes) throw new ArgumentException($"buffer of {bufferLength} bytes is short of the region's {bytes}");
        return bytes;
    }

    /// <summary>What changed since the screen last took it (the screen painter's own account).</summary>
    public RectInt TakeDamage() { var d = damage; damage = default; return d; }
    public RectInt PeekDamage() => damage;

    /// <summary>What changed since the last call (the history's own account, kept apart from the screen's).</summary>
    public RectInt TakeChanges() { var c = changes; changes = default; return c; }
    public RectInt PeekChanges() => changes;
}

/// <summary>A rectangle of whole pixels; empty when either side is zero or less.</summary>
public readonly record struct RectInt(int x, int y, int width, int height)
{
    public int xMax => x + width;
    public int yMax => y + height;
    public bool IsEmpty => width <= 0 || height <= 0;

    public RectInt Union(RectInt o)
    {
        if (IsEmpty) return o;
        if (o.IsEmpty) return this;
        int x0 = Math.Min(x, o.x), y0 = Math.Min(y, o.y);
        return new RectInt(x0, y0, Math.Max(xMax, o.xMax) - x0, Math.Max(yMax, o.yMax) - y0);
    }

    public RectInt Intersect(RectInt o)
    {
        int x0 = Math.Max(x, o.x), y0 = Math.Max(y, o.y);
        int x1 = Math.Min(xMax, o.xMax), y1 = Math.Min(yMax, o.yMax);
        return x1 > x0 && y1 > y0 ? new RectInt(x0, y0, x1 - x0, y1 - y0) : default;
    }

    /// <summary>The smallest pixel rectangle covering r, grown by a margin.</summary>
    public static RectInt Covering(Rect r, int margin = 0)
    {
        if (float.IsNaN(r.x) || float.IsNaN(r.y) || r.width <= 0 || r.height <= 0) return default;
        int x0 = (int)MathF.Floor(Math.Clamp(r.x, -1e7f, 1e7f)) - margin, y0 = (int)MathF.Floor(Math.Clamp(r.y, -1e7f, 1e7f)) - margin;
        int x1 = (int)MathF.Ceiling(Math.Clamp(r.xMax, -1e7f, 1e7f)) + margin, y1 = (int)MathF.Ceiling(Math.Clamp(r.yMax, -1e7f, 1e7f)) + margin;
        return new RectInt(x0, y0, x1 - x0, y1 - y0);
    }
}

/// <summary>A texture region for UI, with an optional 9-slice border in pixels (left, bottom, right, top).</summary>
public sealed class Sprite
{
    public readonly Texture texture;
    public readonly Rect rect;
    public readonly Vector4 border;
    public readonly string name;

    public Sprite(Texture tex, string name = "", Vector4 border = default, Rect? rect = null)
    {
        texture = tex;
        this.name = name;
        this.border = border;
        this.rect = rect ?? new Rect(0, 0, tex.width, tex.height);
    }
}

/// <summary>Triangles with positions, texture coordinates, colours and indices.</summary>
public sealed class Mesh
{
    Vector3[] verts = Array.Empty<Vector3>();
    Vector2[] uvs = Array.Empty<Vector2>();
    Color[] cols = Array.Empty<Color>();
    int[] tris = Array.Empty<int>();
    public bool isDynamic { get; private set; }

    public ReadOnlySpan<Vector3> vertices => verts;
    public ReadOnlySpan<Vector2> uv => uvs;
    public ReadOnlySpan<Color> colors => cols;
    public ReadOnlySpan<int> triangles => tris;
    public int vertexCount => verts.Length;

    /// <summary>Copies the positions; reuses the storage when the count is unchanged.</summary>
    public void SetVertices(ReadOnlySpan<Vector3> v) => CopyInto(ref verts, v);
    public void SetUVs(ReadOnlySpan<Vector2> v) => CopyInto(ref uvs, v);
    public void SetColors(ReadOnlySpan<Color> v) => CopyInto(ref cols, v);
    public void SetTriangles(ReadOnlySpan<int> v) => CopyInto(ref tris, v);
    public void MarkDynamic() => isDynamic = true;

    static void CopyInto<T>(ref T[] dst, ReadOnlySpan<T> src)
    {
        if (dst.Length != src.Length) dst = new T[src.Length];
        src.CopyTo(dst);
    }
}

/// <summary>What the device does with a draw: the round soft brush, the eraser, or a plain textured quad.</summary>
public enum ShaderKind { Brush, Eraser, Unlit }

/// <summary>A shader with named colour and texture properties.</summary>
public sealed class Material
{
    public ShaderKind shader;
    readonly Dictionary<string, Color> colorProps = new();
    readonly Dictionary<string, Texture?> textureProps = new();

    public Material(ShaderKind shader) { this.shader = shader; colorProps["_Color"] = Color.White; }

    public Color color { get => GetColor("_Color"); set => SetColor("_Color", value); }
    public Texture? mainTexture { get => GetTexture("_MainTex"); set => SetTexture("_MainTex", value); }

    public void SetColor(string name, Color c) => colorProps[name] = c;
    public Color GetColor(string name) => colorProps.TryGetValue(name, out var c) ? c : Color.Clear;
    public bool HasProperty(string name) => colorProps.ContainsKey(name) || textureProps.ContainsKey(name);
    public void SetTexture(string name, Texture? t) => textureProps[name] = t;
    public Texture? GetTexture(string name) => textureProps.TryGetValue(name, out var t) ? t : null;
}
