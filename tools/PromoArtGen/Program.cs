/*
 * Draws an icon for each app in Apps.All and a house ad for the first three through one
 * SvgRenderer, then writes a tab-separated list of names, ids and icon file names.
 */
using PromoArtGen;
using UiArtGen;

// Regenerates the sibling-app artwork in assets/Promo/ (or in the folder given as the first argument).
string outDir = args.Length > 0 ? Path.GetFullPath(args[0]) : Path.Combine(FindRepoRoot(), "assets", "Promo");
Directory.CreateDirectory(outDir);

using (var svg = new SvgRenderer(outDir))
{
    foreach (var app in Apps.All)
        svg.Render(app.Name, Scenes.IconSize, Scenes.IconSize, Scenes.Icon(app, Scenes.IconStroke));
    // The order of Apps.All decides which apps get an ad; the "Ad" prefix keeps these outputs from
    // sharing a name with the icons.
    foreach (var app in Apps.All.Take(3))
        svg.Render("Ad" + app.Name, Scenes.AdWidth, Scenes.AdHeight, Scenes.Ad(app), Scenes.AdDefs);
}

File.WriteAllLines(Path.Combine(outDir, "catalogue.tsv"),
    Apps.All.Select(a => $"{a.Name}\t{a.Id}\t{a.Name}.png"));

Console.WriteLine($"Promo art written to {outDir}");

static string FindRepoRoot()
{
    foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
    {
        for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "tools", "PromoArtGen", "PromoArtGen.csproj")))
                return dir.FullName;
        }
    }
    throw new InvalidOperationException("Run from inside the repository, or pass an output folder.");
}
