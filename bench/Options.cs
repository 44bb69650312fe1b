/*
 * Parses the argument after an option's name, culture-independently, giving the fallback when it
 * is missing, malformed or not above zero.
 */
using System.Globalization;

namespace DrawAlong.Bench;

static class Options
{
    public static long Long(string[] args, string name, long fallback) =>
        Find(args, name) is { } v && long.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : fallback;

    public static double Double(string[] args, string name, double fallback) =>
        Find(args, name) is { } v && double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : fallback;

    static string? Find(string[] args, string name)
    {
        // The first match wins; a name in last place yields null.
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }
}
