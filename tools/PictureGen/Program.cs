/*
 * Regenerates assets/Images: numbered PNGs and one strokes file per picture, plus the list in
 * pictures.txt. Rendering happens in memory first, then old output is deleted, then SVGs go to a
 * temporary folder where rsvg-convert turns them into PNGs. The rsvg-convert program must be
 * installed, and the working directory or the program's own folder must lie inside the repository.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using PictureGen;

string root = FindRepoRoot();
string outDir = Path.Combine(root, "assets", "Images");
Directory.CreateDirectory(outDir);

var pictures = Pictures.All();
// Base names the output files, so two pictures sharing one would overwrite each other's images.
var dupes = pictures.GroupBy(p => p.Base).Where(g => g.Count() > 1).Select(g => g.Key).ToList();
if (dupes.Count > 0) throw new InvalidOperationException("duplicate pictures: " + string.Join(", ", dupes));

// Build every document first so a broken picture stops the run before any old image is touched.
var rendered = pictures.Select(p => (p.Base, Out: Renderer.Render(p))).ToList();

// Old step images would linger when a picture loses a step or is renamed.
var generated = new Regex("^[A-Za-z]+[0-9]+\\.png$");
// Only letters followed by digits match: cat3.png goes, logo.png stays.
foreach (var f in Directory.GetFiles(outDir, "*.png"))
    if (generated.IsMatch(Path.GetFileName(f))) File.Delete(f);
foreach (var f in Directory.GetFiles(outDir, "*.strokes")) File.Delete(f);

string work = Path.Combine(Path.GetTempPath(), "picturegen-" + Guid.NewGuid().ToString("N"));
Directory.CreateDirectory(work);
try
{
    var jobs = new List<(string Svg, string Png)>();
    foreach (var (baseName, output) in rendered)
    {
        var docs = output.Svgs;
        File.WriteAllText(Path.Combine(outDir, baseName + ".strokes"), output.Strokes);
        for (int k = 0; k < docs.Count; k++)
        {
            // Numbering starts at 1, and the last number is the coloured picture: four steps give
            // five images.
            string name = $"{baseName}{k + 1}";
            string svg = Path.Combine(work, name + ".svg");
            File.WriteAllText(svg, docs[k]);
            jobs.Add((svg, Path.Combine(outDir, name + ".png")));
        }
    }
    // Each job has its own input and output file, so the conversions need no locking.
    Parallel.ForEach(jobs, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount },
        j => ToPng(j.Svg, j.Png));
    // Easy pictures first: fewer steps, then fewer lines; the book's order breaks ties.
    var byEase = pictures.Select((p, i) => (p, i)).OrderBy(x => x.p.Steps.Count)
        .ThenBy(x => x.p.Steps.Sum(s => s.Count)).ThenBy(x => x.i).Select(x => x.p);
    File.WriteAllText(Path.Combine(outDir, "pictures.txt"), string.Join("\n", byEase.Select(p => p.Name)) + "\n");
    Console.WriteLine($"Wrote {jobs.Count} images for {pictures.Count} pictures to {outDir}");
}
finally
{
    Directory.Delete(work, true);
}

static void ToPng(string svg, string png)
{
    var psi = new ProcessStartInfo("rsvg-convert")
    {
        RedirectStandardError = true,
        UseShellExecute = false,
    };
    foreach (var a in new[] { "--width", $"{Renderer.Size}", "--height", $"{Renderer.Size}",
                 "--background-color", "white", "--format", "png", "--output", png, svg })
        psi.ArgumentList.Add(a);
    using var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start rsvg-convert");
    // Read before waiting: a child blocked on a full error pipe would never exit.
    string err = p.StandardError.ReadToEnd();
    p.WaitForExit();
    if (p.ExitCode != 0) throw new InvalidOperationException($"rsvg-convert failed for {svg}: {err}");
}

static string FindRepoRoot()
{
    // The working directory is tried first, so it wins when both places lead to a repository.
    foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
    {
        for (var d = new DirectoryInfo(start); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "tools", "PictureGen", "PictureGen.csproj")))
                return d.FullName;
    }
    throw new InvalidOperationException("run from inside the repository");
}
