namespace SoundGen;

/// <summary>One partial of a voice: frequency ratio, level, and how much faster than the note it fades.</summary>
public readonly record struct Partial(double Ratio, double Amp, double DecayScale = 1.0);

public static class Timbres
{
    public static readonly Partial[] Sine = [new(1, 1)];

    // Mostly fundamental with a touch of warmth; upper partials die first so the tail is pure.
    public static readonly Partial[] Soft = [new(1, 1), new(2, 0.22, 0.6), new(3, 0.07, 0.4)];

    // Odd harmonics at 1/n^2: triangle-like, round rather than buzzy.
    public static readonly Partial[] Triangle = [new(1, 1), new(3, 1.0 / 9, 0.7), new(5, 1.0 / 25, 0.5)];

    // Glockenspiel-ish: a few inharmonic partials kept quiet and short so it rings without clanging.
    public static readonly Partial[] Bell =
        [new(1, 1), new(2, 0.25, 0.5), new(2.76, 0.10, 0.35), new(5.4, 0.04, 0.2)];

    // Gentle horn-like stack for the fanfare.
    public static readonly Partial[] Horn =
        [new(1, 1), new(2, 0.35, 0.9), new(3, 0.14, 0.8), new(4, 0.05, 0.7)];
}

/// <summary>A mono float buffer that sounds are mixed into.</summary>
public sealed class Track
{
    public const int Rate = 44100;
    public readonly double[] S;

    public Track(double seconds) => S = new double[(int)Math.Round(seconds * Rate)];

    public double Seconds => S.Length / (double)Rate;

    /// <summary>Note envelope: raised-cosine attack, exponential decay (tau 0 = sustain), raised-cosine release to exactly zero.</summary>
    public static double Envelope(double t, double dur, double attack, double tau, double release)
    {
        if (t < 0 || t >= dur) return 0;
        double a = attack > 0 && t < attack ? 0.5 - 0.5 * Math.Cos(Math.PI * t / attack) : 1;
        double d = tau > 0 ? Math.Exp(-t / tau) : 1;
        double left = dur - t;
        double r = release > 0 && left < release ? 0.5 - 0.5 * Math.Cos(Math.PI * left / release) : 1;
        return a * d * r;
    }

    /// <summary>
    /// Adds a pitched note. Pitch glides exponentially from f0 to f1 over glide seconds
    /// (whole note if 0); phase is accumulated so glides stay click-free.
    /// </summary>
    public void Note(double start, double dur, double f0, double amp, Partial[] timbre,
        double attack = 0.005, double tau = 0, double release = 0.03,
        double f1 = 0, double glide = 0, double vibDepth = 0, double vibRate = 0)
    {
        if (f1 <= 0) f1 = f0;
        if (glide <= 0) glide = dur;
        int first = (int)Math.Round(start * Rate);
        int n = (int)Math.Round(dur * Rate);
        var phases = new double[timbre.Length];
        for (int i = 0; i < n && first + i < S.Length; i++)
        {
            double t = i / (double)Rate;
            double f = f0 * Math.Pow(f1 / f0, Math.Min(t / glide, 1));
            if (vibDepth > 0)
            {
                // Vibrato fades in so the attack stays steady.
                f *= 1 + vibDepth * Math.Min(t / 0.15, 1) * Math.Sin(2 * Math.PI * vibRate * t);
            }
            double sum = 0;
            for (int p = 0; p < timbre.Length; p++)
            {
                var part = timbre[p];
                double pf = f * part.Ratio;
                phases[p] += 2 * Math.PI * pf / Rate;
                if (pf > 16000) continue;
                double env = Envelope(t, dur, attack, tau * part.DecayScale, release);
                sum += part.Amp * env * Math.Sin(phases[p]);
            }
            if (first + i >= 0) S[first + i] += amp * sum;
        }
    }

    /// <summary>
    /// Adds band-passed noise whose centre sweeps from fc0 to fc1: the basis of swishes and ticks.
    /// The envelope rises with a raised cosine to its peak at peakAt (fraction of dur), then falls smoothly to zero.
    /// </summary>
    public void Swish(double start, double dur, double amp, double fc0, double fc1, double q,
        double peakAt, ulong seed, bool lowpass = false)
    {
        var rng = new Rng(seed);
        // Two filters in series: steeper skirts keep the hiss out of the top octaves.
        var filter = new Svf();
        var filter2 = new Svf();
        int first = (int)Math.Round(start * Rate);
        int n = (int)Math.Round(dur * Rate);
        double peak = Math.Clamp(peakAt, 0.001, 0.999) * dur;
        for (int i = 0; i < n && first + i < S.Length; i++)
        {
            double t = i / (double)Rate;
            double fc = fc0 * Math.Pow(fc1 / fc0, t / dur);
            double x = rng.NextSigned();
            var (low, band) = filter.Process(x, fc, q);
            var (low2, band2) = filter2.Process(lowpass ? low : band, fc, q);
            double env = t < peak
                ? 0.5 - 0.5 * Math.Cos(Math.PI * t / peak)
                : 0.5 + 0.5 * Math.Cos(Math.PI * (t - peak) / (dur - peak));
            if (first + i >= 0) S[first + i] += amp * env * (lowpass ? low2 : band2);
        }
    }
}

/// <summary>Topology-preserving state-variable filter: stays stable while its cutoff sweeps.</summary>
public sealed class Svf
{
    private double _ic1, _ic2;

    public (double Low, double Band) Process(double x, double fc, double q)
    {
        double g = Math.Tan(Math.PI * Math.Min(fc, Track.Rate * 0.45) / Track.Rate);
        double k = 1 / q;
        double a1 = 1 / (1 + g * (g + k));
        double a2 = g * a1;
        double a3 = g * a2;
        double v3 = x - _ic2;
        double v1 = a1 * _ic1 + a2 * v3;
        double v2 = _ic2 + a2 * _ic1 + a3 * v3;
        _ic1 = 2 * v1 - _ic1;
        _ic2 = 2 * v2 - _ic2;
        return (v2, v1);
    }
}

/// <summary>SplitMix64: our own generator so output never depends on the runtime's Random.</summary>
public sealed class Rng(ulong seed)
{
    private ulong _state = seed;

    public ulong NextULong()
    {
        ulong z = _state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    public double NextDouble() => (NextULong() >> 11) * (1.0 / (1UL << 53));

    public double NextSigned() => NextDouble() * 2 - 1;
}

public static class Pitch
{
    private static readonly string[] Names = ["C", "C#", "D", "D#", "E", "F", "F#", "G", "G#", "A", "A#", "B"];

    /// <summary>Equal-tempered frequency of a note name like "C5" or "F#4" (A4 = 440 Hz).</summary>
    public static double Hz(string note)
    {
        int octave = note[^1] - '0';
        int semitone = Array.IndexOf(Names, note[..^1]);
        if (semitone < 0) throw new ArgumentException($"Unknown note {note}");
        int midi = (octave + 1) * 12 + semitone;
        return 440 * Math.Pow(2, (midi - 69) / 12.0);
    }
}
