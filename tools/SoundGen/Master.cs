namespace SoundGen;

/// <summary>Final processing shared by every effect so they play back at an even level.</summary>
public static class Master
{
    public const double TargetRmsDb = -20.0;

    // Half a dB under the -3 dBFS limit leaves room for 16-bit rounding.
    public const double CeilingDb = -3.5;

    public readonly record struct Report(double RmsDb, double PeakDb, double MaxReductionDb);

    public static Report Finish(Track track, double rmsOffsetDb = 0)
    {
        var s = track.S;
        HighPass(s, 25);
        Fade(s, 0.001, 0.004);

        double target = Db2Lin(TargetRmsDb + rmsOffsetDb);
        double ceiling = Db2Lin(CeilingDb);
        double maxReduction = 0;
        // Scaling and limiting pull RMS in opposite directions; a few rounds settle it.
        for (int round = 0; round < 8; round++)
        {
            double rms = Rms(s);
            if (rms <= 0) throw new InvalidOperationException("silent sound");
            Scale(s, target / rms);
            maxReduction = Math.Max(maxReduction, Limit(s, ceiling, 0.004));
            if (Math.Abs(LinToDb(Rms(s)) - LinToDb(target)) < 0.05) break;
        }
        return new Report(LinToDb(Rms(s)), LinToDb(Peak(s)), maxReduction);
    }

    /// <summary>
    /// Look-ahead peak limiter: the gain curve is a windowed minimum smoothed over the same
    /// window, so it never exceeds what any nearby peak needs and never changes abruptly.
    /// Returns the deepest gain reduction in dB.
    /// </summary>
    private static double Limit(double[] s, double ceiling, double windowSeconds)
    {
        int w = (int)(windowSeconds * Track.Rate);
        int n = s.Length;
        var need = new double[n];
        bool any = false;
        for (int i = 0; i < n; i++)
        {
            double a = Math.Abs(s[i]);
            need[i] = a > ceiling ? ceiling / a : 1;
            any |= need[i] < 1;
        }
        if (!any) return 0;

        var held = new double[n];
        for (int i = 0; i < n; i++)
        {
            double m = 1;
            for (int j = Math.Max(0, i - w); j <= Math.Min(n - 1, i + w); j++) m = Math.Min(m, need[j]);
            held[i] = m;
        }

        var kernel = new double[2 * w + 1];
        double ksum = 0;
        for (int j = 0; j < kernel.Length; j++)
        {
            kernel[j] = 0.5 - 0.5 * Math.Cos(2 * Math.PI * (j + 1) / (kernel.Length + 1));
            ksum += kernel[j];
        }

        double deepest = 1;
        var gain = new double[n];
        for (int i = 0; i < n; i++)
        {
            double acc = 0;
            for (int j = -w; j <= w; j++)
            {
                int k = Math.Clamp(i + j, 0, n - 1);
                acc += kernel[j + w] * held[k];
            }
            gain[i] = acc / ksum;
            deepest = Math.Min(deepest, gain[i]);
        }
        for (int i = 0; i < n; i++) s[i] *= gain[i];
        return -LinToDb(deepest);
    }

    // Removes DC and sub-bass that a small speaker cannot play anyway; starts from rest so no step.
    private static void HighPass(double[] s, double fc)
    {
        var f = new Svf();
        const double q = 0.7071;
        for (int i = 0; i < s.Length; i++)
        {
            var (low, band) = f.Process(s[i], fc, q);
            s[i] = s[i] - low - band / q;
        }
    }

    private static void Fade(double[] s, double inSeconds, double outSeconds)
    {
        int fi = (int)(inSeconds * Track.Rate), fo = (int)(outSeconds * Track.Rate);
        for (int i = 0; i < fi && i < s.Length; i++) s[i] *= 0.5 - 0.5 * Math.Cos(Math.PI * i / fi);
        for (int i = 0; i < fo && i < s.Length; i++) s[s.Length - 1 - i] *= 0.5 - 0.5 * Math.Cos(Math.PI * i / fo);
    }

    private static void Scale(double[] s, double g)
    {
        for (int i = 0; i < s.Length; i++) s[i] *= g;
    }

    public static double Rms(double[] s)
    {
        double sum = 0;
        foreach (double x in s) sum += x * x;
        return Math.Sqrt(sum / s.Length);
    }

    public static double Peak(double[] s)
    {
        double p = 0;
        foreach (double x in s) p = Math.Max(p, Math.Abs(x));
        return p;
    }

    public static double Db2Lin(double db) => Math.Pow(10, db / 20);

    public static double LinToDb(double x) => 20 * Math.Log10(x);
}
