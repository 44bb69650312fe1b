using System.Buffers.Binary;

namespace DrawAlong.Engine;

/// <summary>A sound loaded into the audio device: its name, its length in seconds, and the device's handle.</summary>
public sealed class AudioClip
{
    public readonly string name;
    public readonly float length;
    public readonly int frequency;
    public readonly int channels;
    /// <summary>Sample frames per channel.</summary>
    public readonly int samples;
    /// <summary>The device's own handle; null when the device could not take the clip (no sound card).</summary>
    internal object? handle;
    internal IAudioDevice? device;
    public bool Released { get; private set; }

    public AudioClip(string name, float length, int frequency = 44100, int channels = 1)
    {
        this.name = name;
        this.length = MathF.Max(0, length);
        this.frequency = frequency;
        this.channels = channels;
        samples = (int)MathF.Round(this.length * frequency);
    }

    public void Release()
    {
        if (Released) return;
        device?.Unload(this);
        handle = null;
        Released = true;
    }

    /// <summary>Reads a RIFF WAV file's header for its length and hands the bytes to the device to decode.
    /// Null (logged) when the bytes are not a PCM WAV file.</summary>
    public static AudioClip? FromWav(string name, byte[] data, IAudioDevice? device)
    {
        var info = ReadWavHeader(data, out var error);
        if (info == null) { Log.Info($"audio clip unreadable: {name} ({error})"); return null; }
        var (rate, ch, frames) = info.Value;
        var clip = new AudioClip(name, (float)frames / rate, rate, ch);
        if (device != null)
        {
            clip.device = device;
            clip.handle = device.Load(clip, data);
        }
        return clip;
    }

    /// <summary>Sample rate, channels and frame count from the "fmt " and "data" chunks.</summary>
    internal static (int rate, int channels, int frames)? ReadWavHeader(ReadOnlySpan<byte> d, out string? error)
    {
        error = null;
        if (d.Length < 12 || !d[..4].SequenceEqual("RIFF"u8) || !d[8..12].SequenceEqual("WAVE"u8))
        {
            error = "not a WAV file";
            return null;
        }
        int format = -1, channels = 0, rate = 0, blockAlign = 0, bits = 0;
        long dataBytes = -1;
        long pos = 12;
        while (pos + 8 <= d.Length)
        {
            var id = d.Slice((int)pos, 4);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(d.Slice((int)pos + 4, 4));
            long body = pos + 8;
            if (id.SequenceEqual("fmt "u8) && size >= 16 && body + 16 <= d.Length)
            {
                var f = d.Slice((int)body, 16);
                format = BinaryPrimitives.ReadUInt16LittleEndian(f);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(f[2..]);
                rate = (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32LittleEndian(f[4..]));
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(f[12..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(f[14..]);
            }
            else if (id.SequenceEqual("data"u8))
            {
                // A writer that never filled in the size leaves the rest of the file as data.
                dataBytes = Math.Min(size, d.Length - body);
            }
            pos = body + size + (size & 1);
        }
        if (format < 0) { error = "no format chunk"; return null; }
        // 1 integer PCM, 3 float, 0xFFFE extensible (its sub-format is PCM or float for what we ship).
        if (format is not (1 or 3 or 0xFFFE)) { error = $"unsupported format {format}"; return null; }
        if (channels is < 1 or > 8 || rate is < 1 or > 384000 || bits is not (8 or 16 or 24 or 32) || blockAlign != channels * bits / 8)
        {
            error = "bad format values";
            return null;
        }
        if (dataBytes < 0) { error = "no data chunk"; return null; }
        return (rate, channels, (int)Math.Min(int.MaxValue, dataBytes / blockAlign));
    }
}
