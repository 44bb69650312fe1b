using System.Diagnostics;
using DrawAlong.App.UiKit;

namespace DrawAlong.Bench;

/// <summary>
/// Marking the addresses of a text as links, for texts that grow fourfold at each step: repeated
/// addresses, long runs of address prefixes and unclosed link tags. Time and output should each grow
/// about fourfold a step. The run fails when the output is more than eight times the text, or when time
/// grows faster than the size to the power 1.5 from the first step that takes a millisecond to the last
/// (linear is 64-fold over three steps, quadratic 4096-fold; the margin absorbs a shared machine's noise).
/// </summary>
public static class LinkBench
{
    public static int Run(string[] args)
    {
        int steps = (int)Options.Long(args, "--steps", 4);
        (string name, string unit)[] shapes =
        [
            ("repeated address", "www.ab.cd "),
            ("prefixes only", "http://"),
            ("www. runs", "www."),
            ("unclosed link tags", "<link=\"x\">a "),
            ("marked and plain", TestClick.ShortLink("https://drawalong.org/privacy-policy/") + " www.ab.cd "),
        ];
        bool ok = true;
        foreach (var (name, unit) in shapes)
        {
            double firstMs = 0, lastMs = 0;
            int firstLength = 0, lastLength = 0;
            for (int s = 0, n = 1000; s < steps; s++, n *= 4)
            {
                var text = string.Concat(Enumerable.Repeat(unit, n));
                string marked = "";
                double ms = double.MaxValue;
                // The best of three, after a warm-up, so a collection in one run does not read as growth.
                for (int r = 0; r < 4; r++)
                {
                    var sw = Stopwatch.StartNew();
                    marked = TestClick.MarkLinks(text);
                    if (r > 0) ms = Math.Min(ms, sw.Elapsed.TotalMilliseconds);
                }
                bool big = marked.Length > 8 * text.Length;
                ok &= !big;
                Console.WriteLine($"{name,-20} {text.Length,9} chars -> {marked.Length,10} in {ms,8:0.0} ms{(big ? "  TOO LONG" : "")}");
                if (firstMs == 0 && ms >= 1) (firstMs, firstLength) = (ms, text.Length);
                (lastMs, lastLength) = (ms, text.Length);
            }
            if (firstMs > 0 && lastLength > firstLength && lastMs / firstMs > Math.Pow((double)lastLength / firstLength, 1.5))
            {
                ok = false;
                Console.WriteLine($"{name}: time grew {lastMs / firstMs:0}-fold for {lastLength / firstLength}-fold text: faster than linear");
            }
        }
        return ok ? 0 : 1;
    }
}
