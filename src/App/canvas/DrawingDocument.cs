using DrawAlong.Engine;

namespace DrawAlong.App.Painting;

/// <summary>
/// The drawing as a document: whether it has changes not saved yet, and its saves, encoded and
/// written on a worker and answered on the main thread in the order they were asked for.
/// </summary>
public sealed class DrawingDocument
{
    /// <summary>Seconds in which a save of an unchanged drawing writes no second copy.</summary>
    public const float RepeatWindow = 5f;

    /// <summary>Strokes, undos, redos or a clear since the last save (or since the page opened).</summary>
    public bool HasUnsavedChanges { get; private set; }
    /// <summary>Path of the last drawing saved from this document.</summary>
    public string? LastSavedPath { get; private set; }
    /// <summary>A save is still being encoded or written.</summary>
    public bool SavePending => pending.Count > 0;

    /// <summary>Writes the PNG bytes; tests stand in a failing disk here.</summary>
    internal Action<Stream, byte[]> writePng = (s, png) => s.Write(png);
    /// <summary>Hands a save's encode and write to a worker; tests hold the work here to run it when they choose.</summary>
    internal Func<Func<string>, Task<string>>? runSave;

    // Saves started and not yet answered, oldest first.
    readonly List<(Task<string> task, bool goHome)> pending = new();
    int changes, lastSaveAsked;
    float lastSavedAt;

    public void MarkChanged()
    {
        HasUnsavedChanges = true;
        blank = false;
        changes++;
    }

    /// <summary>
    /// The page was wiped and its history with it: a blank page has nothing to lose, so going home
    /// does not ask and closing keeps no empty file; a save asked for still writes one.
    /// </summary>
    public void MarkCleared()
    {
        changes++;
        lastSaveAsked = changes;
        HasUnsavedChanges = false;
        blank = true;
        // the file saved moments ago is no longer what the page shows
        lastSavedAt = float.NegativeInfinity;
    }

    bool blank;

    /// <summary>The same unchanged drawing saved again moments later is already on disk; the repeat keeps the window open.</summary>
    public bool SavedMomentsAgo(float now)
    {
        if (HasUnsavedChanges || LastSavedPath == null || now - lastSavedAt >= RepeatWindow || !File.Exists(LastSavedPath)) return false;
        lastSavedAt = now; // a child tapping save again and again keeps one copy
        return true;
    }

    /// <summary>
    /// Starts saving the canvas into <paramref name="folder"/> under a name from <paramref name="stamp"/>.
    /// The device belongs to this thread: what must be read from it is read here. The history mostly
    /// holds the canvas already, so only what was drawn since its last look is read.
    /// </summary>
    public void StartSave(RenderTarget rt, DrawingRecord? record, string folder, string stamp, (string, string)[] text, bool goHome, bool onWorker)
    {
        int w = rt.width, h = rt.height;
        var tiles = record?.CanvasNow(rt);
        byte[]? raw = null;
        if (tiles == null)
        {
            raw = new byte[w * h * 4];
            Game.Current!.Render.ReadPixels(rt, new RectInt(0, 0, w, h), raw);
        }
        var write = writePng;
        Func<string> work = () =>
        {
            if (raw == null) tiles!.CopyTo(raw = new byte[w * h * 4]);
            var pixels = new ImageData(w, h);
            SoftwareRenderDevice.Unpremultiply(raw, w, h, pixels.Pixels);
            return WriteDrawing(folder, stamp, pixels, text, write);
        };
        bool threaded = onWorker && Platform.Current!.Assets.Threaded;
        var task = onWorker && runSave != null ? runSave(work) : DrawingSaves.Run(work, threaded);
        HasUnsavedChanges = false;
        lastSaveAsked = changes;
        pending.Add((task, goHome));
    }

    /// <summary>Encodes and writes one drawing; runs on a worker. The log line is written once the file is on disk.</summary>
    static string WriteDrawing(string folder, string stamp, ImageData pixels, (string, string)[] text, Action<Stream, byte[]> write)
    {
        try
        {
            Directory.CreateDirectory(folder);
            var png = Png.Encode(pixels, text);
            var path = AtomicFile.WriteNew(folder, stamp, ".png", s => write(s, png));
            Log.Info("File Saved : " + path);
            return path;
        }
        catch (Exception e)
        {
            Log.Info("File not saved: " + e.Message);
            throw;
        }
    }

    /// <summary>
    /// Answers the saves that are done, in the order they were asked for: <paramref name="saved"/> with
    /// whether the save asked to go home and nothing was drawn since, <paramref name="failed"/> when one failed.
    /// </summary>
    public void FinishSaves(float now, Action<bool> saved, Action failed)
    {
        while (pending.Count > 0 && pending[0].task.IsCompleted)
        {
            var (task, goHome) = pending[0];
            pending.RemoveAt(0);
            if (task.IsCompletedSuccessfully)
            {
                LastSavedPath = task.Result;
                lastSavedAt = now;
                // drawn on since the last save asked for (saves still under way answer for their own)
                HasUnsavedChanges = changes != lastSaveAsked;
                saved(goHome && !HasUnsavedChanges);
            }
            else
            {
                // The drawing stays on the page, so the child can try again (a page wiped since has none).
                HasUnsavedChanges = !blank;
                failed();
            }
        }
    }
}
