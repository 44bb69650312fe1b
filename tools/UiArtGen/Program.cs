/*
 * Creates the output folder, then draws the SVG-based art through one shared renderer, whose temp
 * folder is removed when the using block ends, before the pixel art is written straight to the
 * same folder.
 */
using UiArtGen;

// Regenerates every image in assets/UI/ (or in the folder given as the first argument).
string outDir = args.Length > 0 ? Path.GetFullPath(args[0]) : Path.Combine(FindRepoRoot(), "assets", "UI");
Directory.CreateDirectory(outDir);

using (var svg = new SvgRenderer(outDir))
{
    Icons.WriteAll(svg);
    Shapes.WriteAll(svg);
}
Pixels.WriteAll(outDir);

Console.WriteLine($"UI art written to {outDir}");

// Walks up from the working directory first, then from the program's own folder, until a parent
// contains the project file.
static string FindRepoRoot()
{
    foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
    {
        for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "tools", "UiArtGen", "UiArtGen.csproj")))
                return dir.FullName;
        }
    }
    throw new InvalidOperationException("Run from inside the repository, or pass an output folder.");
}
