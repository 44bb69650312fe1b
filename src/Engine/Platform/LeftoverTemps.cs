namespace DrawAlong.Engine;

/// <summary>
/// Clears up after writes that a kill or a power cut interrupted: the temp files of <see cref="AtomicFile"/>
/// left in a folder. Only names of that exact form are touched; everything else in the folder is left alone.
/// </summary>
public static class LeftoverTemps
{
    /// <summary>
    /// Removes our temp files from the folder; with <paramref name="recoverImages"/>, a temp holding a complete
    /// PNG is first put in place under the name it was written for, or the next free one: it was a finished
    /// drawing whose rename never happened.
    /// </summary>
    public static void Sweep(string folder, bool recoverImages)
    {
        string[] files;
        try
        {
            if (!Directory.Exists(folder)) return;
            files = Directory.GetFiles(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Info($"leftover temp files not looked for in {folder}: {e.Message}");
            return;
        }
        foreach (var path in files)
        {
            var name = Path.GetFileName(path);
            if (!AtomicFile.IsTemp(name, out var target) || !RegularFile.Is(path)) continue;
            try
            {
                // Held exclusively while it is dealt with: a save still writing in another run of the app holds
                // the same lock, and its temp is left to it.
                using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None);
                if (recoverImages && IsImageName(target) && IsCompletePng(fs) && PutInPlace(path, folder, target)) continue;
                File.Delete(path);
                Log.Info("leftover temp file removed: " + name);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Info($"leftover temp file {name} left: {e.Message}");
            }
        }
    }

    static bool IsImageName(string target) =>
        !target.StartsWith('.') && Path.GetExtension(target).Equals(".png", StringComparison.OrdinalIgnoreCase)
        && Path.GetFileNameWithoutExtension(target).Length > 0;

    static bool PutInPlace(string temp, string folder, string target)
    {
        foreach (var candidate in AtomicFile.FreeNames(folder, Path.GetFileNameWithoutExtension(target), Path.GetExtension(target)))
        {
            try
            {
                File.Move(temp, candidate, overwrite: false);
                Log.Info($"interrupted save recovered: {Path.GetFileName(temp)} -> {Path.GetFileName(candidate)}");
                return true;
            }
            catch (IOException) when (File.Exists(candidate)) { }
        }
        return false;
    }

    /// <summary>Larger temps are no drawing this app wrote, and are not read whole to be checked.</summary>
    const long MaxImageBytes = 256L << 20;

    static bool IsCompletePng(FileStream fs)
    {
        if (fs.Length > MaxImageBytes) return false;
        var bytes = new byte[fs.Length];
        return fs.ReadAtLeast(bytes, bytes.Length, throwOnEndOfStream: false) == bytes.Length && Png.IsComplete(bytes);
    }
}
