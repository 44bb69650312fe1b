using System.Diagnostics;

namespace DrawAlong.Engine;

/// <summary>Per-app folders under the XDG locations, so the variables move them (tests do).</summary>
public sealed class AppPaths
{
    public string persistentDataPath { get; }
    public string temporaryCachePath { get; }
    public string configPath { get; }

    public AppPaths(string data, string cache, string config)
    {
        persistentDataPath = data; temporaryCachePath = cache; configPath = config;
    }

    public static AppPaths FromEnvironment(string appName)
    {
        string home = Environment.GetEnvironmentVariable("HOME") ?? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        string Xdg(string var, string fallback)
        {
            var v = Environment.GetEnvironmentVariable(var);
            return !string.IsNullOrEmpty(v) && Path.IsPathRooted(v) ? v : Path.Combine(home, fallback);
        }
        return new AppPaths(
            Path.Combine(Xdg("XDG_DATA_HOME", ".local/share"), appName),
            Path.Combine(Xdg("XDG_CACHE_HOME", ".cache"), appName),
            Path.Combine(Xdg("XDG_CONFIG_HOME", ".config"), appName));
    }
}

/// <summary>Writes a file so that a crash leaves either the old or the new content, never half.</summary>
public static class AtomicFile
{
    public static void WriteAllBytes(string path, byte[] data) => Write(path, s => s.Write(data), overwrite: true);

    /// <summary>Writes a new file named stem + extension in the folder, or stem-2, stem-3... when taken; never
    /// replaces a file. Returns the path written.</summary>
    public static string WriteNew(string folder, string stem, string extension, Action<FileStream> write)
    {
        foreach (var path in FreeNames(folder, stem, extension))
        {
            try
            {
                Write(path, write, overwrite: false);
                return path;
            }
            catch (IOException) when (File.Exists(path)) { }
        }
        throw new IOException("no free name for " + stem);
    }

    /// <summary>stem + extension, then stem-2, stem-3...: the names not taken when asked, in order.</summary>
    public static IEnumerable<string> FreeNames(string folder, string stem, string extension)
    {
        for (int n = 1; n < 1000; n++)
        {
            var path = Path.Combine(folder, (n == 1 ? stem : $"{stem}-{n}") + extension);
            if (!File.Exists(path) && !Directory.Exists(path)) yield return path;
        }
    }

    /// <summary>A hidden file beside the target: ".NAME.xxxxxxxx.tmp", eight lower-case hex digits.</summary>
    static string TempFor(string dir, string path) =>
        Path.Combine(dir, "." + Path.GetFileName(path) + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp");

    static readonly System.Text.RegularExpressions.Regex TempName =
        new(@"^\.(?<target>.+)\.[0-9a-f]{8}\.tmp\z", System.Text.RegularExpressions.RegexOptions.CultureInvariant);

    /// <summary>True when the file name is one of our temp files; <paramref name="target"/> is the name it was written for.</summary>
    public static bool IsTemp(string fileName, out string target)
    {
        var m = TempName.Match(fileName);
        target = m.Success ? m.Groups["target"].Value : "";
        return m.Success;
    }

    /// <summary>Writes through a callback; with <paramref name="overwrite"/> false an existing file makes it fail.</summary>
    public static void Write(string path, Action<FileStream> write, bool overwrite)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        var tmp = TempFor(dir, path);
        try
        {
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                write(fs);
                fs.Flush(true);
            }
            File.Move(tmp, path, overwrite);
        }
        finally
        {
            if (File.Exists(tmp)) File.Delete(tmp);
        }
    }
}

/// <summary>Opens an address with the desktop opener: one argument, no shell, known schemes only.</summary>
public interface IUrlOpener
{
    bool Open(string url);
    /// <summary>Shows a local folder in the file manager. Only for folders the app itself chose: addresses
    /// that come from outside go through <see cref="Open"/>, which never opens a local file.</summary>
    bool OpenFolder(string folder);
    /// <summary>Shows a folder and tells, maybe from another thread, whether a file manager took it.</summary>
    void OpenFolder(string folder, Action<bool> shown) => shown(OpenFolder(folder));
    /// <summary>Opens an address and tells, maybe from another thread, whether a browser or mail program took it.</summary>
    void Open(string url, Action<bool> opened) => opened(Open(url));
}

public sealed class DesktopUrlOpener : IUrlOpener
{
    /// <summary>Where a store address leads on a desktop; {0} is the application identifier.</summary>
    public static string StorePageTemplate { get; set; } =
        Environment.GetEnvironmentVariable("DRAWALONG_STORE_PAGE") is { Length: > 0 } t ? t : "https://apps.drawalong.org/details?id={0}";

    public bool Open(string url)
    {
        var target = Translate(url);
        if (target == null) { Log.Info("not opened (scheme not allowed): " + url); return false; }
        return Launch(target);
    }

    public bool OpenFolder(string folder)
    {
        var target = FolderAddress(folder);
        if (target == null) { Log.Info("not opened (not a local folder): " + folder); return false; }
        return Launch(target);
    }

    /// <summary>The desktop's opener command; one argument, the address.</summary>
    public string Command { get; init; } = "xdg-open";
    /// <summary>An opener still running after this long is taken to have handed the folder on.</summary>
    public TimeSpan AnswerWait { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>Waits on a worker for the opener's exit status: it starts even when no file manager is there
    /// and says so only by failing.</summary>
    public void OpenFolder(string folder, Action<bool> shown)
    {
        var target = FolderAddress(folder);
        if (target == null) { Log.Info("not opened (not a local folder): " + folder); shown(false); return; }
        Answer(target, shown);
    }

    /// <summary>The same for an address: the opener starts even when no browser or mail program is there.</summary>
    public void Open(string url, Action<bool> opened)
    {
        var target = Translate(url);
        if (target == null) { Log.Info("not opened (scheme not allowed): " + url); opened(false); return; }
        Answer(target, opened);
    }

    void Answer(string target, Action<bool> shown)
    {
        Task.Run(() =>
        {
            bool ok;
            try
            {
                using var p = Start(target);
                ok = p != null && (!p.WaitForExit(AnswerWait) || p.ExitCode == 0);
                if (p != null && p.HasExited && p.ExitCode != 0) Log.Info($"could not open {target}: opener exited with {p.ExitCode}");
            }
            catch (Exception e) { Log.Info("could not open " + target + ": " + e.Message); ok = false; }
            shown(ok);
        });
    }

    Process? Start(string target)
    {
        var psi = new ProcessStartInfo(Command) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        psi.ArgumentList.Add(target);
        var p = Process.Start(psi);
        if (p == null) return null;
        // Drained so that a chatty opener never blocks on a full pipe.
        p.ErrorDataReceived += (_, _) => { };
        p.OutputDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();
        return p;
    }

    bool Launch(string target)
    {
        try
        {
            var psi = new ProcessStartInfo(Command) { UseShellExecute = false };
            psi.ArgumentList.Add(target);
            using var p = Process.Start(psi);
            return p != null;
        }
        catch (Exception e) { Log.Info("could not open " + target + ": " + e.Message); return false; }
    }

    /// <summary>The address to hand the opener, or null when it must not be opened.</summary>
    public static string? Translate(string url)
    {
        if (string.IsNullOrWhiteSpace(url) || url.Any(char.IsControl)) return null;
        if (url.StartsWith(Platform.StorePrefix, StringComparison.OrdinalIgnoreCase))
        {
            var id = url[Platform.StorePrefix.Length..];
            return System.Text.RegularExpressions.Regex.IsMatch(id, @"^[A-Za-z][A-Za-z0-9_]*(\.[A-Za-z0-9_]+)+$")
                ? string.Format(StorePageTemplate, Uri.EscapeDataString(id)) : null;
        }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var u)) return null;
        return u.Scheme is "http" or "https" or "mailto" ? u.AbsoluteUri : null;
    }

    /// <summary>The file:// address of an existing folder given by its absolute, normalised path; else null.</summary>
    public static string? FolderAddress(string folder)
    {
        if (string.IsNullOrEmpty(folder) || folder.Any(char.IsControl) || !Path.IsPathRooted(folder)) return null;
        var trimmed = folder.Length > 1 ? folder.TrimEnd('/') : folder;
        if (Path.GetFullPath(trimmed) != trimmed || !Directory.Exists(trimmed)) return null;
        var segments = trimmed.Split('/', StringSplitOptions.RemoveEmptyEntries).Select(Uri.EscapeDataString);
        return "file:///" + string.Join("/", segments);
    }
}

public sealed class RecordingUrlOpener : IUrlOpener
{
    public readonly List<string> Opened = new();
    /// <summary>Off: no browser or mail program answers.</summary>
    public bool BrowserAnswers { get; set; } = true;
    public bool Open(string url) { Opened.Add(url); return DesktopUrlOpener.Translate(url) != null && BrowserAnswers; }

    /// <summary>Off: no file manager answers, as on a desktop without one.</summary>
    public bool FileManagerAnswers { get; set; } = true;

    /// <summary>Records the address the desktop opener would be handed.</summary>
    public bool OpenFolder(string folder)
    {
        var target = DesktopUrlOpener.FolderAddress(folder);
        if (target != null) Opened.Add(target);
        return target != null && FileManagerAnswers;
    }
}

/// <summary>The platform services the host sets up for the app.</summary>
public sealed class Platform
{
    public required AppPaths Paths { get; init; }
    public required Prefs Prefs { get; init; }
    public required Assets Assets { get; init; }
    public IUrlOpener Opener { get; init; } = new DesktopUrlOpener();
    /// <summary>HTTPS GET for content from outside; the desktop's own client unless the host sets another.</summary>
    public WebService Web { get => web ??= new DesktopWeb(); set => web = value; }
    WebService? web;
    /// <summary>The share sheet; none unless the host sets one (the desktop's is a card of its own).</summary>
    public IShareSheet ShareSheet { get; set; } = new NoShareSheet();
    /// <summary>The store's review and update services; on a desktop a rating card and "no update".</summary>
    public IReviewService Review { get; set; } = new NoReviewService();
    public IUpdateService Updates { get; set; } = new DesktopUpdateService();
    /// <summary>The system's printing; none unless the host sets one (the desktop's sends to the default printer).</summary>
    public IPrintService Printer { get; set; } = new NoPrintService();
    /// <summary>The ads service; null where the host offers none.</summary>
    public AdsService? Ads { get; set; }
    public Func<DateTime> Now { get; set; } = () => DateTime.Now;
    public Random Random { get; set; } = new();
    public string ApplicationIdentifier { get; init; } = "org.drawalong.app";
    public string Title { get; init; } = "DrawAlong";
    /// <summary>True on a phone or tablet build; the desktop and headless hosts leave it false.</summary>
    public bool IsMobilePlatform { get; set; }

    public static Platform? Current => Game.Current?.Platform;

    /// <summary>Store pages are opened as this followed by the application identifier.</summary>
    public const string StorePrefix = "market://details?id=";
    public static string StorePage(string identifier) => StorePrefix + identifier;

    /// <summary>Opens an address; <paramref name="answered"/> runs on the main thread once the opener has said whether it took it.</summary>
    public void OpenLink(string url, Action<bool> answered) =>
        Answer(done => Opener.Open(url, done), "Link not opened: " + url, answered);

    /// <summary>Shows one of the app's own folders in the file manager; <paramref name="shown"/> runs on the main thread
    /// once the opener has said whether it took it.</summary>
    public void ShowFolder(string folder, Action<bool> shown) =>
        Answer(done => Opener.OpenFolder(folder, done), "Folder not shown: " + folder, shown);

    // The opener may answer from a worker; the frame loop counts the wait as work so the answer is seen at once.
    void Answer(Action<Action<bool>> ask, string failure, Action<bool> answered)
    {
        Assets.BeginWork();
        ask(ok => Assets.Post(() =>
        {
            Assets.EndWork();
            if (!ok) Log.Info(failure);
            answered(ok);
        }));
    }
}
