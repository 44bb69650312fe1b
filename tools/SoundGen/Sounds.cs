using static SoundGen.Pitch;

namespace SoundGen;

/// <summary>
/// The recipes. Levels inside a recipe only set the balance between its layers;
/// Master.Finish sets the final loudness.
/// </summary>
public static class Sounds
{
    public sealed record Recipe(string Name, Func<Track> Build, double RmsOffsetDb = 0);

    public static readonly Recipe[] All =
    [
        new("OpenCategory", OpenCategory),
        new("OpenScene", OpenScene),
        new("RightAnswer", RightAnswer),
        new("WroungAnswer", WroungAnswer),
        new("ClickButton", ClickButton),
        new("CollectCoins", CollectCoins),
        new("BuyItem", BuyItem),
        new("AskYourParent", AskYourParent),
        new("Close", Close),
        new("RateUs", RateUs),
        new("WinSound", WinSound),
        new("Valide", Valide),
        new("Undo", Undo),
        new("OnFill", OnFill),
        new("OnBrush", OnBrush),
        new("PhotoSaved", PhotoSaved),
        // Plays after every stroke, so it sits a little under the others.
        new("OnFinishDrawring", OnFinishDrawring, -1.5),
        new("Zoom", Zoom),
    ];

    // Rising C major arpeggio.
    private static Track OpenCategory()
    {
        var t = new Track(0.42);
        string[] notes = ["C5", "E5", "G5", "C6"];
        for (int i = 0; i < notes.Length; i++)
        {
            double start = i * 0.07;
            bool last = i == notes.Length - 1;
            t.Note(start, t.Seconds - start, Hz(notes[i]), last ? 0.6 : 0.5, Timbres.Soft,
                attack: 0.006, tau: last ? 0.14 : 0.09, release: 0.05);
        }
        return t;
    }

    // Airy upward whoosh that lands on a soft open-fifth chime.
    private static Track OpenScene()
    {
        var t = new Track(0.72);
        t.Swish(0, 0.42, 0.6, 350, 2600, 0.9, 0.65, seed: 11);
        t.Note(0.26, 0.46, Hz("G5"), 0.28, Timbres.Bell, attack: 0.01, tau: 0.2, release: 0.12);
        t.Note(0.26, 0.46, Hz("D6"), 0.16, Timbres.Bell, attack: 0.01, tau: 0.16, release: 0.12);
        return t;
    }

    // Three bright steps up a major triad.
    private static Track RightAnswer()
    {
        var t = new Track(0.5);
        t.Note(0.00, 0.50, Hz("E5"), 0.45, Timbres.Bell, attack: 0.005, tau: 0.08, release: 0.05);
        t.Note(0.08, 0.42, Hz("G5"), 0.45, Timbres.Bell, attack: 0.005, tau: 0.09, release: 0.05);
        t.Note(0.16, 0.34, Hz("C6"), 0.55, Timbres.Bell, attack: 0.005, tau: 0.15, release: 0.08);
        return t;
    }

    // "Uh-oh": two low, round notes a minor third apart, each with a small downward bend for the bonk.
    private static Track WroungAnswer()
    {
        var t = new Track(0.5);
        var bonk = new Partial[] { new(1, 1), new(2, 0.25, 0.5), new(3, 0.06, 0.3) };
        double c4 = Hz("C4"), a3 = Hz("A3");
        t.Note(0.00, 0.22, c4 * 1.06, 0.6, bonk, attack: 0.006, tau: 0.10, release: 0.06, f1: c4, glide: 0.03);
        t.Note(0.19, 0.31, a3 * 1.06, 0.6, bonk, attack: 0.006, tau: 0.12, release: 0.10, f1: a3, glide: 0.035);
        return t;
    }

    // Tiny bubble pop: quick falling sine, well under 80 ms.
    private static Track ClickButton()
    {
        var t = new Track(0.065);
        t.Note(0, 0.065, 1100, 0.7, Timbres.Soft, attack: 0.0015, tau: 0.018, release: 0.015, f1: 620, glide: 0.025);
        return t;
    }

    // Quick ascending pair with a few glints after it.
    private static Track CollectCoins()
    {
        var t = new Track(0.55);
        t.Note(0.00, 0.16, Hz("G6"), 0.4, Timbres.Bell, attack: 0.003, tau: 0.06, release: 0.04);
        t.Note(0.07, 0.48, Hz("C7"), 0.45, Timbres.Bell, attack: 0.003, tau: 0.12, release: 0.1);
        Glints(t, 0.14, 0.42, 5, ["E6", "G6", "A6", "C7", "D7"], 0.12, seed: 21);
        return t;
    }

    // A soft "ka" tick then a shimmering "ching" (two slightly detuned bells beat gently).
    private static Track BuyItem()
    {
        var t = new Track(0.62);
        t.Swish(0, 0.03, 0.4, 3500, 2500, 1.2, 0.2, seed: 31);
        double a5 = Hz("A5"), e6 = Hz("E6");
        t.Note(0.05, 0.57, a5, 0.3, Timbres.Bell, attack: 0.004, tau: 0.16, release: 0.12);
        t.Note(0.05, 0.57, e6, 0.3, Timbres.Bell, attack: 0.004, tau: 0.14, release: 0.12);
        t.Note(0.05, 0.57, e6 + 3, 0.18, Timbres.Sine, attack: 0.004, tau: 0.14, release: 0.12);
        return t;
    }

    // Friendly "bing-bong" upward, warm enough to be noticed without startling.
    private static Track AskYourParent()
    {
        var t = new Track(0.8);
        t.Note(0.00, 0.40, Hz("G5"), 0.45, Timbres.Bell, attack: 0.006, tau: 0.16, release: 0.1);
        t.Note(0.00, 0.40, Hz("G4"), 0.15, Timbres.Sine, attack: 0.006, tau: 0.16, release: 0.1);
        t.Note(0.20, 0.60, Hz("C6"), 0.5, Timbres.Bell, attack: 0.006, tau: 0.22, release: 0.15);
        t.Note(0.20, 0.60, Hz("C5"), 0.15, Timbres.Sine, attack: 0.006, tau: 0.22, release: 0.15);
        return t;
    }

    // Soft falling blip.
    private static Track Close()
    {
        var t = new Track(0.18);
        t.Note(0, 0.18, 880, 0.6, Timbres.Soft, attack: 0.005, tau: 0.08, release: 0.05, f1: 440, glide: 0.12);
        return t;
    }

    // Loose upward cascade of high pentatonic twinkles over a faint shimmer.
    private static Track RateUs()
    {
        var t = new Track(0.72);
        t.Swish(0, 0.6, 0.12, 6000, 9000, 1.5, 0.4, seed: 41);
        Glints(t, 0.0, 0.5, 9, ["C6", "D6", "E6", "G6", "A6", "C7", "D7", "E7"], 0.35, seed: 42, ascending: true);
        return t;
    }

    // Little fanfare: pickup notes into a held major chord with a gentle vibrato.
    private static Track WinSound()
    {
        var t = new Track(1.05);
        string[] pickup = ["G4", "C5", "E5", "G5"];
        for (int i = 0; i < pickup.Length; i++)
        {
            t.Note(i * 0.09, 0.12, Hz(pickup[i]), 0.4, Timbres.Horn, attack: 0.01, tau: 0.12, release: 0.04);
        }
        double s = 0.38, d = t.Seconds - s;
        string[] chord = ["C5", "E5", "G5", "C6"];
        double[] amps = [0.22, 0.2, 0.2, 0.26];
        for (int i = 0; i < chord.Length; i++)
        {
            t.Note(s, d, Hz(chord[i]), amps[i], Timbres.Horn, attack: 0.02, tau: 0.7, release: 0.3,
                vibDepth: 0.004, vibRate: 5.5);
        }
        Glints(t, s + 0.05, 0.45, 4, ["C7", "E7", "G6", "D7"], 0.14, seed: 51, ascending: true);
        return t;
    }

    // "Ta-da": a short grace hit, then a bright chord that rings out.
    private static Track Valide()
    {
        var t = new Track(0.62);
        t.Note(0.00, 0.10, Hz("G5"), 0.35, Timbres.Soft, attack: 0.004, tau: 0.06, release: 0.03);
        t.Note(0.00, 0.10, Hz("D5"), 0.2, Timbres.Soft, attack: 0.004, tau: 0.06, release: 0.03);
        double s = 0.11, d = t.Seconds - s;
        t.Note(s, d, Hz("C5"), 0.2, Timbres.Bell, attack: 0.006, tau: 0.3, release: 0.15);
        t.Note(s, d, Hz("E5"), 0.2, Timbres.Bell, attack: 0.006, tau: 0.3, release: 0.15);
        t.Note(s, d, Hz("G5"), 0.2, Timbres.Bell, attack: 0.006, tau: 0.28, release: 0.15);
        t.Note(s, d, Hz("C6"), 0.28, Timbres.Bell, attack: 0.006, tau: 0.25, release: 0.15);
        return t;
    }

    // A swish that swells rather than decays (feels "backwards"), riding a falling blip.
    private static Track Undo()
    {
        var t = new Track(0.2);
        t.Swish(0, 0.2, 0.5, 3000, 900, 1.0, 0.7, seed: 61);
        t.Note(0, 0.2, 900, 0.45, Timbres.Soft, attack: 0.02, tau: 0.12, release: 0.06, f1: 380, glide: 0.18);
        return t;
    }

    // Paint pouring in: a downward swish over a soft low "whump".
    private static Track OnFill()
    {
        var t = new Track(0.4);
        t.Swish(0, 0.4, 1.0, 1600, 450, 1.1, 0.3, seed: 71);
        t.Note(0.02, 0.3, 260, 0.18, Timbres.Sine, attack: 0.02, tau: 0.12, release: 0.08, f1: 190);
        return t;
    }

    // Light brush stroke: a short, airy band of noise.
    private static Track OnBrush()
    {
        var t = new Track(0.28);
        t.Swish(0, 0.28, 1.0, 2600, 1700, 1.0, 0.35, seed: 81);
        return t;
    }

    // Soft two-part shutter click, then a clear chime.
    private static Track PhotoSaved()
    {
        var t = new Track(0.66);
        t.Swish(0.000, 0.014, 0.3, 2200, 1800, 2.0, 0.15, seed: 91);
        t.Swish(0.055, 0.018, 0.24, 1600, 1300, 2.0, 0.15, seed: 92);
        t.Note(0.13, 0.53, Hz("E6"), 0.35, Timbres.Bell, attack: 0.005, tau: 0.16, release: 0.12);
        t.Note(0.13, 0.53, Hz("B6"), 0.15, Timbres.Bell, attack: 0.005, tau: 0.12, release: 0.12);
        return t;
    }

    // Rounded upward "bloop"; mostly fundamental so it stays gentle when heard over and over.
    private static Track OnFinishDrawring()
    {
        var t = new Track(0.25);
        var round = new Partial[] { new(1, 1), new(2, 0.12, 0.5) };
        t.Note(0, 0.25, 520, 0.6, round, attack: 0.005, tau: 0.07, release: 0.08, f1: 800, glide: 0.06);
        return t;
    }

    // Rising swoop with a breath of noise following its pitch.
    private static Track Zoom()
    {
        var t = new Track(0.32);
        t.Note(0, 0.32, 280, 0.5, Timbres.Triangle, attack: 0.08, release: 0.14, f1: 1100);
        t.Swish(0, 0.32, 0.25, 600, 2400, 1.5, 0.6, seed: 101);
        return t;
    }

    /// <summary>Scatters short bell glints at seeded times in [from, from + span).</summary>
    private static void Glints(Track t, double from, double span, int count, string[] notes, double amp,
        ulong seed, bool ascending = false)
    {
        var rng = new Rng(seed);
        for (int i = 0; i < count; i++)
        {
            double start = from + span * (i + 0.6 * rng.NextDouble()) / count;
            int idx = ascending
                ? Math.Min(notes.Length - 1, i * notes.Length / count + (rng.NextDouble() < 0.3 ? 1 : 0))
                : (int)(rng.NextDouble() * notes.Length);
            double a = amp * (0.7 + 0.3 * rng.NextDouble()) * (ascending ? 1 - 0.4 * i / count : 1);
            double dur = Math.Min(0.18, t.Seconds - start);
            if (dur <= 0.02) continue;
            t.Note(start, dur, Hz(notes[idx]), a, Timbres.Bell, attack: 0.002, tau: 0.05, release: Math.Min(0.06, dur / 2));
        }
    }
}
