/*
 * Builds each recipe in Sounds.All, levels it with Master.Finish, writes it as a WAV file and
 * prints its length and measured levels.
 */
using SoundGen;

// Output goes to assets/Sounds of the repo this project lives in, unless a folder is given.
string outDir = args.Length > 0 ? Path.GetFullPath(args[0]) : Path.Combine(FindRepoRoot(), "assets", "Sounds");
Directory.CreateDirectory(outDir);

foreach (var recipe in Sounds.All)
{
    var track = recipe.Build();
    // Finish rewrites the samples in place, so it has to run before the write. It throws on a
    // silent track, which ends the run with the earlier files already written.
    var report = Master.Finish(track, recipe.RmsOffsetDb);
    string path = Path.Combine(outDir, recipe.Name + ".wav");
    WavFile.Write(path, track.S, Track.Rate);
    Console.WriteLine($"{recipe.Name,-18} {track.Seconds * 1000,5:F0} ms  RMS {report.RmsDb,6:F1} dB  peak {report.PeakDb,5:F1} dB  limited {report.MaxReductionDb,4:F1} dB");
}

static string FindRepoRoot()
{
    foreach (string start in new[] { Environment.CurrentDirectory, AppContext.BaseDirectory })
    {
        for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "tools", "SoundGen", "SoundGen.csproj"))) return dir.FullName;
        }
    }
    throw new DirectoryNotFoundException("Run from inside the repository or pass an output folder.");
}
