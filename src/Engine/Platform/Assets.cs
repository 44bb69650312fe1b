using System.Collections.Concurrent;

namespace DrawAlong.Engine;

/// <summary>
/// Assets packed with the app, loaded by path: "Images/Cat3" is assets/Images/Cat3.png.
/// Decoding runs off the main thread (or on the next frame in a headless run), upload on it.
/// </summary>
public sealed class Assets
{
    public string Root { get; }
    /// <summary>Off: work waits for the next frame on the main thread, so tests count frames exactly.</summary>
    public bool Threaded { get; set; } = true;
    readonly ConcurrentQueue<Action> mainThread = new();
    readonly Dictionary<string, Texture2D> spriteCache = new();
    readonly Dictionary<string, AudioClip> audioCache = new();
    readonly Dictionary<string, Task<ImageData?>> early = new();

    public Assets(string root) { Root = root; }

    public static string DefaultRoot()
    {
        var beside = Path.Combine(AppContext.BaseDirectory, "assets");
        return Directory.Exists(beside) ? beside : Path.Combine(Directory.GetCurrentDirectory(), "assets");
    }

    /// <summary>The file for an asset path, or null when the path tries to leave the asset folder.</summary>
    public string? Resolve(string path, string extension)
    {
        if (string.IsNullOrEmpty(path) || Path.IsPathRooted(path) || path.Contains('\\') || path.Split('/').Any(p => p is "" or "." or ".."))
            return null;
        var file = Path.GetFullPath(Path.Combine(Root, path + extension));
        var root = Path.GetFullPath(Root) + Path.DirectorySeparatorChar;
        return file.StartsWith(root, StringComparison.Ordinal) ? file : null;
    }

    public bool Exists(string path, string extension = ".png") => Resolve(path, extension) is { } f && File.Exists(f);

    int inFlight;

    internal void Post(Action a) { mainThread.Enqueue(a); Game.Nudge(); }

    /// <summary>Runs on the main thread in a later frame than the one it was posted in, never inline
    /// with the code that posted it (answers of services promise that).</summary>
    internal void PostLater(Action action, string what)
    {
        int frame = Time.frameCount;
        void Run()
        {
            if (Time.frameCount <= frame) { Post(Run); return; }
            try { action(); } catch (Exception e) { Log.Error(what, e); }
        }
        Post(Run);
    }

    /// <summary>Loads are decoding or waiting for the main thread.</summary>
    public bool HasWork => !mainThread.IsEmpty || Volatile.Read(ref inFlight) > 0;

    /// <summary>Counts work started off the main thread until it posts its result.</summary>
    internal void BeginWork() => Interlocked.Increment(ref inFlight);
    internal void EndWork() => Interlocked.Decrement(ref inFlight);

    void OffMainThread(Action work, bool decode = false)
    {
        BeginWork();
        Task.Factory.StartNew(() => { try { work(); } finally { EndWork(); } }, CancellationToken.None,
            TaskCreationOptions.DenyChildAttach, decode ? Decoders : TaskScheduler.Default);
    }

    /// <summary>
    /// Where pictures decode: a few workers, not one per core. A page's forty pictures decoding on every
    /// core at once starved the window's thread and the GL driver's raster threads, and the frames beside
    /// them took 50-100 ms; the cores the window needs are left free where the machine has them.
    /// </summary>
    static readonly TaskScheduler Decoders = new ConcurrentExclusiveSchedulerPair(TaskScheduler.Default,
        Math.Clamp(Environment.ProcessorCount - 5, 1, 4)).ConcurrentScheduler;

    /// <summary>Runs work handed to the main thread (frame step 4).</summary>
    internal void Pump()
    {
        int n = mainThread.Count;
        while (n-- > 0 && mainThread.TryDequeue(out var a))
        {
            try { a(); } catch (Exception e) { Log.Error("asset load", e); }
        }
    }

    /// <summary>Decodes an image file (size checked first); null when missing or corrupt.</summary>
    public static ImageData? DecodeFile(string file, out string? error, int maxDimension = Png.MaxDimension)
    {
        error = null;
        try
        {
            if (!File.Exists(file)) { error = Missing; return null; }
            var bytes = File.ReadAllBytes(file);
            return Png.Decode(bytes, out error, maxDimension);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return null;
        }
    }

    public const string Missing = "missing";

    /// <summary>
    /// Reads an image file for a small view: the header's size is capped before any pixel is decoded,
    /// and the picture is box-filtered to fit maxW x maxH at once, so only the small copy is kept.
    /// Null with a reason when missing (<see cref="Missing"/>), no PNG (<see cref="Png.NotAPng"/>),
    /// oversized or corrupt.
    /// </summary>
    public static ImageData? DecodeThumbnail(string file, int maxW, int maxH, out string? error,
        int maxDimension = 4096, long maxBytes = 64L << 20)
    {
        error = null;
        try
        {
            byte[] bytes;
            using (var fs = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read))
            {
                Span<byte> head = stackalloc byte[24];
                if (fs.ReadAtLeast(head, head.Length, throwOnEndOfStream: false) < head.Length || !Png.TryReadSize(head, out int w, out int h))
                { error = Png.NotAPng; return null; }
                if (w > maxDimension || h > maxDimension) { error = $"image too large ({w}x{h})"; return null; }
                if (fs.Length > maxBytes) { error = $"file too large ({fs.Length} bytes)"; return null; }
                bytes = new byte[fs.Length];
                fs.Position = 0;
                fs.ReadExactly(bytes);
            }
            return Png.DecodeScaled(bytes, maxW, maxH, out error, maxDimension);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException) { error = Missing; return null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { error = e.Message; return null; }
    }

    /// <summary>Why a load finished empty: the scene that asked for it was replaced first.</summary>
    public const string SceneGone = "scene unloaded";

    /// <summary>
    /// Starts loading a texture; the result is null when the asset is missing or unreadable. The texture
    /// belongs to the scene that asked (the one being built, else the active one); when that scene is
    /// gone before the decode is done, no texture is made.
    /// </summary>
    /// <param name="fit">when above zero, the picture is scaled down on the worker to fit fit x fit pixels</param>
    public AsyncResult<Texture2D> LoadTextureAsync(string path, bool keepReadable = false, int fit = 0)
    {
        var file = Resolve(path, ".png");
        if (file == null)
        {
            var failed = new AsyncResult<Texture2D>();
            failed.Fail("bad asset path");
            return failed;
        }
        var device = Game.Current!.Render;
        return LoadFileAsync(file, f =>
        {
            var img = fit > 0 ? DecodeThumbnail(f, fit, fit, out var err) : DecodeFile(f, out err);
            if (img != null) device.Prepare(img);
            return (img, err);
        }, img => device.CreateTexture(img, keepReadable));
    }

    /// <summary>
    /// Loads a file on a worker and finishes on the main thread with a custom step, which runs for the
    /// scene that asked: textures it makes belong to that scene, and it is skipped once the scene is gone.
    /// </summary>
    public AsyncResult<T> LoadFileAsync<T>(string file, Func<string, (ImageData? img, string? err)> work, Func<ImageData, T> finish)
    {
        var result = new AsyncResult<T>();
        var scenes = Game.Current!.Scenes;
        var owner = scenes.SceneForNewTextures;
        void Run()
        {
            (ImageData? img, string? err) r;
            try { r = work(file); } catch (Exception e) { r = (null, e.Message); }
            Post(() =>
            {
                if (r.img == null) { result.Fail(r.err ?? "unreadable"); return; }
                if (owner.unloaded) { result.Fail(SceneGone); return; }
                scenes.RunFor(owner, () => result.Complete(finish(r.img)));
            });
        }
        if (Threaded) OffMainThread(Run, decode: true); else Post(Run);
        return result;
    }

    /// <summary>Runs work on a worker (on the next frame in a headless run); the result arrives on the main thread.</summary>
    public AsyncResult<T> RunAsync<T>(Func<T> work)
    {
        var result = new AsyncResult<T>();
        void Run()
        {
            T? value = default;
            string? err = null;
            try { value = work(); } catch (Exception e) { err = e.Message; }
            Post(() => { if (err != null) result.Fail(err); else result.Complete(value); });
        }
        if (Threaded) OffMainThread(Run); else Post(Run);
        return result;
    }

    /// <summary>
    /// Decodes on a worker (on the next frame in a headless run) and uploads on the main thread a texture
    /// kept for the whole run, whatever scene is up when it is done: for caches that outlive their pages.
    /// </summary>
    public AsyncResult<Texture2D> DecodeKeptTextureAsync(Func<(ImageData? img, string? err)> decode)
    {
        var result = new AsyncResult<Texture2D>();
        var device = Game.Current!.Render;
        void Run()
        {
            (ImageData? img, string? err) r;
            try
            {
                r = decode();
                if (r.img != null) device.Prepare(r.img);
            }
            catch (Exception e) { r = (null, e.Message); }
            Post(() =>
            {
                if (r.img == null) { result.Fail(r.err ?? "unreadable"); return; }
                var tex = device.CreateTexture(r.img);
                tex.KeepAcrossScenes();
                result.Complete(tex);
            });
        }
        if (Threaded) OffMainThread(Run, decode: true); else Post(Run);
        return result;
    }

    /// <summary>Loads a texture now; null (logged) when missing.</summary>
    /// <summary>
    /// Starts decoding, on a worker, a picture that a page about to be built loads at once (see
    /// <see cref="LoadTexture"/>, <see cref="LoadSpritesFitting"/>): the build then only uploads it,
    /// and the frame that builds the page does not wait for the decode. Nothing in a headless run.
    /// </summary>
    /// <param name="fit">as for <see cref="LoadSpriteFitting"/>; 0 for the picture at its own size</param>
    public void Prefetch(string path, int fit = 0)
    {
        if (!Threaded) return;
        string key = fit > 0 ? path + "@" + fit : path;
        if (early.ContainsKey(key) || spriteCache.TryGetValue(key, out var cached) && !cached.Released) return;
        var file = Resolve(path, ".png");
        if (file == null) return;
        var device = Game.Current!.Render;
        early[key] = Task.Factory.StartNew(() =>
        {
            var img = fit > 0 ? DecodeThumbnail(file, fit, fit, out _) : DecodeFile(file, out _);
            if (img != null) device.Prepare(img);
            return img;
        }, CancellationToken.None, TaskCreationOptions.DenyChildAttach, Decoders);
    }

    internal Task WhenPrefetched() => Task.WhenAll(early.Values);

    /// <summary>What <see cref="Prefetch"/> decoded for this key, waiting for it if need be; null when none was started or it failed.</summary>
    ImageData? TakeEarly(string key)
    {
        if (!early.Remove(key, out var work)) return null;
        try { return work.Result; }
        catch (AggregateException e) { Log.Info($"early decode of {key} failed: {e.InnerException?.Message}"); return null; }
    }

    public Texture2D? LoadTexture(string path, bool keepReadable = false)
    {
        var file = Resolve(path, ".png");
        var img = TakeEarly(path) ?? (file == null ? null : DecodeFile(file, out _));
        if (img == null) { Log.Info($"asset not found: {path}"); return null; }
        return Game.Current!.Render.CreateTexture(img, keepReadable);
    }

    /// <summary>A sprite from a packed image, cached for the run (the icons every page shares).</summary>
    public Sprite? LoadSprite(string path, System.Numerics.Vector4 border = default)
    {
        if (!spriteCache.TryGetValue(path, out var tex) || tex.Released)
        {
            var t = LoadTexture(path);
            if (t == null) return null;
            t.KeepAcrossScenes();
            spriteCache[path] = tex = t;
        }
        return new Sprite(tex, path, border);
    }

    /// <summary>
    /// Releases a cached sprite's texture: for pictures shown only now and then (a full-screen ad's art),
    /// which need not hold their memory between showings. The next load decodes it again.
    /// </summary>
    public void ReleaseSprite(string path)
    {
        if (!spriteCache.Remove(path, out var tex)) return;
        tex.Release();
    }

    /// <summary>
    /// A sprite from a packed image scaled down when it is decoded to fit max x max pixels, cached for
    /// the run: pictures shown small need not hold their full size in memory.
    /// </summary>
    public Sprite? LoadSpriteFitting(string path, int max) => LoadSpritesFitting(new[] { path }, max)[0];

    /// <summary>Releases what <see cref="LoadSpriteFitting"/> cached for this path and size.</summary>
    public void ReleaseSpriteFitting(string path, int max) => ReleaseSprite(path + "@" + max);

    /// <summary>
    /// <see cref="LoadSpriteFitting"/> for many pictures at once: those not cached are decoded side by side
    /// on the pool's threads, so a page of pictures is built in a fraction of one thread's time.
    /// </summary>
    public Sprite?[] LoadSpritesFitting(IReadOnlyList<string> paths, int max)
    {
        var device = Game.Current!.Render;
        var images = new ImageData?[paths.Count];
        var wanted = new List<int>();
        for (int i = 0; i < paths.Count; i++)
            if (!spriteCache.TryGetValue(paths[i] + "@" + max, out var cached) || cached.Released)
            {
                if ((images[i] = TakeEarly(paths[i] + "@" + max)) == null) wanted.Add(i);
            }
        Parallel.ForEach(wanted, i =>
        {
            var file = Resolve(paths[i], ".png");
            var img = file == null ? null : DecodeThumbnail(file, max, max, out _);
            if (img != null) device.Prepare(img);
            images[i] = img;
        });
        var sprites = new Sprite?[paths.Count];
        for (int i = 0; i < paths.Count; i++)
        {
            var key = paths[i] + "@" + max;
            if (images[i] is { } img) spriteCache[key] = device.CreateTexture(img);
            if (spriteCache.TryGetValue(key, out var tex) && !tex.Released) sprites[i] = new Sprite(tex, paths[i]);
            else Log.Info($"asset not found: {paths[i]}");
        }
        return sprites;
    }

    public byte[]? LoadBytes(string path, string extension)
    {
        var file = Resolve(path, extension);
        try { return file != null && File.Exists(file) ? File.ReadAllBytes(file) : null; }
        catch (IOException) { return null; }
    }

    /// <summary>A sound from a packed WAV file ("Sounds/Close" is assets/Sounds/Close.wav), cached for the run;
    /// null (logged) when missing or unreadable.</summary>
    public AudioClip? LoadAudioClip(string path)
    {
        if (audioCache.TryGetValue(path, out var cached) && !cached.Released) return cached;
        var bytes = LoadBytes(path, ".wav");
        if (bytes == null) { Log.Info($"asset not found: {path}"); return null; }
        var clip = AudioClip.FromWav(path[(path.LastIndexOf('/') + 1)..], bytes, Game.Current?.Audio);
        if (clip != null) audioCache[path] = clip;
        return clip;
    }

}
