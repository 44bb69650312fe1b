namespace SoundGen;

public static class WavFile
{
    /// <summary>Writes 16-bit mono PCM. Plain rounding keeps the output byte-identical between runs.</summary>
    public static void Write(string path, double[] samples, int rate)
    {
        using var fs = File.Create(path);
        using var w = new BinaryWriter(fs);
        int dataBytes = samples.Length * 2;
        w.Write("RIFF"u8);
        w.Write(36 + dataBytes);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);      // PCM
        w.Write((short)1);      // mono
        w.Write(rate);
        w.Write(rate * 2);      // byte rate
        w.Write((short)2);      // block align
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(dataBytes);
        foreach (double x in samples)
        {
            w.Write((short)Math.Clamp(Math.Round(x * 32767), -32767, 32767));
        }
    }
}
