using System.Buffers.Binary;
using System.IO.Hashing;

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

    static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>
    /// A structural check, not a decode: the signature, then IHDR first and every chunk whole with a good CRC,
    /// through IEND. A write cut short fails it; so does any flipped byte.
    /// </summary>
    public static bool IsCompletePng(Stream s)
    {
        Span<byte> head = stackalloc byte[8];
        if (!Fill(s, head) || !head.SequenceEqual(Signature)) return false;
        var buffer = new byte[64 * 1024];
        var crc = new Crc32();
        for (bool first = true; ; first = false)
        {
            if (!Fill(s, head)) return false;
            uint length = BinaryPrimitives.ReadUInt32BigEndian(head);
            var type = head[4..];
            if (length > int.MaxValue) return false;
            foreach (var b in type) if (!char.IsAsciiLetter((char)b)) return false;
            if (first && !type.SequenceEqual("IHDR"u8)) return false;
            crc.Reset();
            crc.Append(type);
            for (long left = length; left > 0;)
            {
                int n = (int)Math.Min(left, buffer.Length);
                if (!Fill(s, buffer.AsSpan(0, n))) return false;
                crc.Append(buffer.AsSpan(0, n));
                left -= n;
            }
            if (!Fill(s, head[..4]) || BinaryPrimitives.ReadUInt32BigEndian(head) != crc.GetCurrentHashAsUInt32()) return false;
            if (type.SequenceEqual("IEND"u8)) return true;
        }
    }

    static bool Fill(Stream s, Span<byte> into)
    {
        try
        {
            s.ReadExactly(into);
            return true;
        }
        catch (EndOfStreamException) { return false; }
    }
}
