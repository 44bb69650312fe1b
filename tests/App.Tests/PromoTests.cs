/*
 * Runs the promotion catalogue from start-up to finished icons and checks what it lists, caches,
 * stores and asks of the server. The usual path is a Run, whose constructor builds the app, points
 * the catalogue at a server and pumps frames until the download has completed, so the test body
 * sees a settled state. Other tests start from the splash or use a scripted web to control when an
 * answer arrives. Each test works in a temporary root of its own and deletes it at the end. Runs
 * that share a root behave as restarts of one installation, since cache and preferences carry
 * over.
 */
using DrawAlong.App.Startup;
using System.Diagnostics;
using DrawAlong.App.Promo;
using DrawAlong.App.Home;
using DrawAlong.App.Scenes;
using DrawAlong.Engine;
using Microsoft.AspNetCore.Http;

namespace DrawAlong.App.Tests;

/// <summary>The promotion catalogue against a real HTTPS server on the loopback.</summary>
public class PromoTests
{
    /// <summary>
    /// Catalogue entries with this identifier are expected to be dropped from the list.
    /// </summary>
    const string OwnId = "org.drawalong.app";

    /// <summary>An app run with the catalogue object in its first scene, talking to a server.</summary>
    sealed class Run : IDisposable
    {
        public readonly AppHost App;
        public readonly MoreGames Games;
        public HeadlessHost Host => App.Host;

        /// <summary>A run whose start-up the test drives itself.</summary>
        public Run(AppHost app, MoreGames games)
        {
            App = app;
            Games = games;
        }

        /// <summary>
        /// Returns only once the catalogue reports completion. The order matters: the web client is
        /// replaced before the managers and the catalogue exist, and the address and the set
        /// callback are applied before the first frame, so the first request already uses them. A
        /// null server leaves the address as Create set it.
        /// </summary>
        public Run(string tempRoot, string? server, X509Trust trust = X509Trust.TestRoot, Action<MoreGames>? set = null)
        {
            App = new AppHost(640, 360, tempRoot);
            if (trust != X509Trust.None)
                Host.Platform.Web = new DesktopWeb(TestPki.Trusted.Root);
            App.AddManagers();
            Games = MoreGames.Create();
            if (server != null) Games.Serveur = server;
            set?.Invoke(Games);
            Pump(() => Games.DownloadCompleted);
        }

        /// <summary>Frames until done; real network I/O takes wall time, which only bounds a failing test.</summary>
        public void Pump(Func<bool> done)
        {
            var sw = Stopwatch.StartNew();
            // One frame runs before the first check, so even a condition that already holds sees
            // the game advance once.
            Host.Frame();
            while (!done())
            {
                Assert.True(sw.Elapsed < TimeSpan.FromSeconds(30), "no end in sight");
                Host.Frame();
                // Gives other threads a chance to run, since the network work being waited for
                // happens outside the frame loop.
                Thread.Yield();
            }
        }

        /// <summary>
        /// Usable only after the catalogue has been read; before that the list may be null.
        /// </summary>
        public List<GameInfo> Entries => Games.gameInfos!;
        public string Cache => Host.Platform.Paths.temporaryCachePath;
        public string IconFolder => Path.Combine(Cache, MoreGames.IconFolderName);
        /// <summary>
        /// Sorted because the file system promises no order, so this shows which icons are cached
        /// and not the catalogue's order. A missing folder counts as empty.
        /// </summary>
        public string[] CachedIcons => Directory.Exists(IconFolder)
            ? Directory.GetFiles(IconFolder).Select(f => Path.GetFileName(f)).Order().ToArray() : [];
        public Prefs Prefs => Host.Platform.Prefs;

        /// <summary>The home page builds and runs beside the catalogue, which outlives the scene change.</summary>
        public void HomeGoesOn()
        {
            var op = Host.Game.Scenes.LoadSceneAsync(Navigator.NameOf(Page.Home))!;
            Pump(() => op.isDone);
            // A few frames past the load let the page's own updates run, so that an error they
            // raise is in the log before it is checked below.
            Host.Frames(3);
            Assert.Equal(Navigator.NameOf(Page.Home), Host.Game.Scenes.ActiveScene.name);
            Assert.Same(Games, MoreGames.instance);
            // Only completed entries are sure to have an icon; the scene change must not have
            // released it.
            Assert.All(Entries.Where(e => e.result == GameInfo.Result.Complete), e => Assert.False(e.icon!.Released));
            Assert.DoesNotContain(Host.LogLines, l => l.StartsWith("error in"));
        }

        /// <summary>Nothing lands outside the cache folder but the preferences file.</summary>
        public void WroteOnlyCache()
        {
            var root = Host.TempRoot;
            foreach (var f in Directory.GetFiles(root, "*", SearchOption.AllDirectories))
            {
                var rel = Path.GetRelativePath(root, f);
                Assert.True(rel.StartsWith("cache/") || rel == "config/prefs.json", "written outside the cache: " + rel);
            }
            // A run that cached nothing may have no cache folder, and listing a missing one would
            // throw.
            if (!Directory.Exists(Cache)) return;
            foreach (var f in Directory.GetFiles(Cache, "*", SearchOption.AllDirectories))
            {
                var rel = Path.GetRelativePath(Cache, f);
                // Allows the catalogue file at the top and icons directly inside the icon folder.
                // Exactly one slash is accepted, so a file in a deeper folder fails.
                Assert.True(rel == MoreGames.CacheFileName || (rel.StartsWith(MoreGames.IconFolderName + "/") && rel.Count(c => c == '/') == 1),
                    "unexpected cache file: " + rel);
            }
        }

        /// <summary>
        /// The app goes first, while its web client still exists. The cast yields null for a
        /// scripted web, which is then left alone.
        /// </summary>
        public void Dispose()
        {
            App.Dispose();
            (Host.Platform.Web as DesktopWeb)?.Dispose();
        }
    }

    enum X509Trust { None, TestRoot }

    /// <summary>
    /// Only makes up a name; the folder is not created here. Ten hex digits of a fresh GUID keep
    /// concurrent runs apart.
    /// </summary>
    static string NewRoot() => Path.Combine(Path.GetTempPath(), "drawalong-promo-" + Guid.NewGuid().ToString("N")[..10]);

    /// <summary>
    /// Gives the icon widths in catalogue order, with -1 for an entry without an icon. The test
    /// server's icon n is n + 4 pixels wide, so 5, 6, 7 means icons 1, 2, 3.
    /// </summary>
    static int[] Widths(Run r) => r.Entries.Select(e => e.icon?.width ?? -1).ToArray();

    /// <summary>
    /// Four runs share one root, so each starts from the cache and the stored version the previous
    /// one left. Their order is part of the test.
    /// </summary>
    [Fact]
    public async Task Runs_download_then_reuse_then_refresh_then_keep_the_old_catalogue()
    {
        await using var server = new ContentServer { Version = "2", Catalogue = $"1|org.test.one;9|{OwnId};2|org.test.two;3|org.test.three;" };
        var root = NewRoot();
        try
        {
            // First run: everything comes from the server and is cached.
            using (var r = new Run(root, server.Base))
            {
                Assert.Equal(["1.png", "2.png", "3.png"], r.Entries.Select(e => e.GameName));
                Assert.Equal(["org.test.one", "org.test.two", "org.test.three"], r.Entries.Select(e => e.identifier));
                Assert.Equal([5, 6, 7], Widths(r));
                Assert.All(r.Entries, e => Assert.Equal(GameInfo.Result.Complete, e.result));
                // The cached text is the server's answer unchanged: it still holds entry 9, which
                // the list above leaves out.
                Assert.Equal(server.Catalogue, File.ReadAllText(Path.Combine(r.Cache, MoreGames.CacheFileName)));
                Assert.Equal(["1.png", "2.png", "3.png"], r.CachedIcons);
                Assert.Equal(2f, r.Prefs.GetFloat(MoreGames.VersionKey));
                Assert.Contains("Download Cross Promo Data", r.Host.LogLines);
                Assert.Contains(r.Cache, r.Host.LogLines);
                // The raw form shows the space sent as %20, while Paths holds the decoded form.
                // The version must be the first thing asked.
                Assert.Equal("/Content/Cross%20Promo/version.txt", server.Requests.First().raw);
                Assert.Contains("/Content/Cross Promo/Ad Info.txt", server.Paths);
                r.WroteOnlyCache();
                r.HomeGoesOn();
            }

            // "2.0" against a stored 2: unchanged, so the cached catalogue and icons serve; only the version is asked.
            server.Version = " 2.0\n";
            // Changed without a new version, so a run that fetched it anyway would show entry 7 in
            // place of the old three.
            server.Catalogue = "7|org.test.seven;";
            // Forgets the earlier requests, so the checks below see only what the next run asks.
            server.Requests.Clear();
            using (var r = new Run(root, server.Base))
            {
                Assert.Equal(["/Content/Cross Promo/version.txt"], server.Paths);
                Assert.Equal([5, 6, 7], Widths(r));
                Assert.DoesNotContain("Download Cross Promo Data", r.Host.LogLines);
            }

            // A new version: the icon folder is emptied first, then the new catalogue's icons come again.
            server.Version = "3";
            server.Catalogue = "4|org.test.four;1|org.test.one;";
            server.Requests.Clear();
            using (var r = new Run(root, server.Base))
            {
                // Icon 4 is 8 pixels wide and icon 1 is 5, in the new catalogue's order. The
                // cached names below are sorted, so they come the other way round.
                Assert.Equal([8, 5], Widths(r));
                Assert.Equal(["1.png", "4.png"], r.CachedIcons);
                Assert.Contains("Delete Dirctory : " + r.IconFolder, r.Host.LogLines);
                // Icon 1 was cached by the first run, yet it is fetched again because the folder
                // was emptied.
                Assert.Contains("/Content/Cross Promo/1.png", server.Paths);
                Assert.Equal(3f, r.Prefs.GetFloat(MoreGames.VersionKey));
            }

            // Another version whose catalogue fails: the last cached catalogue serves and the version is forgotten.
            server.Version = "4";
            // The script returns true when it has answered a request itself and false to let the
            // server answer as usual, so here only the catalogue fails.
            server.Script = async (name, ctx, _) =>
            {
                if (name != "Ad Info.txt") return false;
                ctx.Response.StatusCode = 500;
                await ctx.Response.WriteAsync("oops");
                return true;
            };
            server.Requests.Clear();
            using (var r = new Run(root, server.Base))
            {
                // This is the text cached by the third run, not the built-in list, which serves
                // only when no cached catalogue exists.
                Assert.Equal("4|org.test.four;1|org.test.one;", r.Games.DownloadedInfo);
                Assert.Equal([8, 5], Widths(r));
                // With no version stored, a later run has nothing to match and cannot take the
                // catalogue for unchanged.
                Assert.False(r.Prefs.HasKey(MoreGames.VersionKey));
                Assert.Equal(["1.png", "4.png"], r.CachedIcons);
                // The icons cached with the old catalogue still fit it, so none is downloaded.
                Assert.DoesNotContain(server.Paths, p => p.EndsWith(".png"));
                r.WroteOnlyCache();
            }
        }
        finally { Directory.Delete(root, true); }
    }

    [Fact]
    public void Offline_the_splash_brings_the_built_in_catalogue_with_cached_then_shipped_icons()
    {
        var root = NewRoot();
        // The variable belongs to the whole process, so its old value is kept and put back in the
        // finally block, even when an assertion fails.
        var before = Environment.GetEnvironmentVariable("DRAWALONG_CONTENT_SERVER");
        try
        {
            // One icon already cached from an earlier run; the splash's own object is the one that lives.
            var iconFolder = Path.Combine(root, "cache", MoreGames.IconFolderName);
            Directory.CreateDirectory(iconFolder);
            // A width of 3 marks this icon, so the checks below can tell the cached picture from
            // the shipped one.
            File.WriteAllBytes(Path.Combine(iconFolder, "5.png"), Png.Encode(new ImageData(3, 3)));
            // Must be set before the splash loads, because the catalogue object made there takes
            // its address from it.
            Environment.SetEnvironmentVariable("DRAWALONG_CONTENT_SERVER", "https://127.0.0.1:9/Content/");
            using var app = new AppHost(640, 360, root);
            var op = app.Host.Game.Scenes.LoadSceneAsync(Navigator.NameOf(Page.Splash))!;
            app.Host.RunUntil(() => op.isDone);
            var games = MoreGames.instance!;
            // The trailing slash of the variable is removed.
            Assert.Equal("https://127.0.0.1:9/Content", games.Serveur);
            Assert.True(app.Host.RunUntil(() => games.DownloadCompleted, 3000));
            Assert.Equal(games.OfflineInfo, games.DownloadedInfo);
            // The list ends with a semicolon, so a plain split would give an empty 25th piece;
            // removing empty pieces leaves the 24 entries.
            Assert.Equal(24, games.OfflineInfo.Split(';', StringSplitOptions.RemoveEmptyEntries).Length);
            Assert.EndsWith(";", games.OfflineInfo);
            Assert.Equal(Enumerable.Range(1, 24).Select(i => i + ".png"), games.gameInfos!.Select(e => e.GameName));
            Assert.All(games.gameInfos!, e => { Assert.Equal(GameInfo.Result.Complete, e.result); Assert.True(MoreGames.IsBuiltIn(e)); });
            // Names run from 1.png, so index 4 is 5.png, the icon with a cached file. Index 0 has
            // none and shows the shipped picture.
            Assert.Equal(3, games.gameInfos![4].icon!.width);
            Assert.NotEqual(3, games.gameInfos![0].icon!.width);
            Assert.Contains("offline", app.Host.LogLines);
            Assert.False(app.Host.Platform.Prefs.HasKey(MoreGames.VersionKey));
        }
        finally
        {
            Environment.SetEnvironmentVariable("DRAWALONG_CONTENT_SERVER", before);
            Directory.Delete(root, true);
        }
    }

    /// <summary>
    /// Uses a scripted web so the test decides when the version request fails, which separates the
    /// time before the failure from the frames right after it.
    /// </summary>
    [Fact]
    public void Once_the_version_request_fails_every_tile_shows_its_icon_at_once_and_the_server_hears_no_more()
    {
        var root = NewRoot();
        try
        {
            var iconFolder = Path.Combine(root, "cache", MoreGames.IconFolderName);
            Directory.CreateDirectory(iconFolder);
            File.WriteAllBytes(Path.Combine(iconFolder, "5.png"), Png.Encode(new ImageData(3, 3)));
            var web = new ScriptedWeb();
            using var app = new AppHost(640, 360, root);
            var host = app.Host;
            // Put in place before the managers and the catalogue are created, so that no request
            // goes out through the default client.
            host.Platform.Web = web;
            app.AddManagers();
            var games = MoreGames.Create();
            games.Serveur = "https://127.0.0.1:1/Content";
            // Borrowed for its helpers only. It is not disposed, since the app has its own using.
            var run = new Run(app, games);
            // The answer is given only after a request has gone out, so the failure meets a
            // waiting catalogue.
            run.Pump(() => !web.Asked.IsEmpty);
            // The server stays silent until the version fails: whatever it is asked after that would stall.
            host.Frames(5);
            Assert.False(games.DownloadCompleted);
            web.Answer("version.txt", WebResponse.Failed("no route to the test server"));
            run.Pump(() => host.LogLines.Contains("no route to the test server"));
            // The small limit is the point of the test: 24 icons must finish almost at once, which
            // is possible only if none waits on the web.
            Assert.True(host.RunUntil(() => games.DownloadCompleted, 3), "icons still loading two frames after the failure");

            Assert.Equal(["/Content/Cross Promo/version.txt"], web.Asked);
            Assert.Equal(games.OfflineInfo, games.DownloadedInfo);
            Assert.All(games.gameInfos!, e => Assert.Equal(GameInfo.Result.Complete, e.result));
            // The cached icon where there is one, else the shipped one.
            Assert.Equal(3, games.gameInfos![4].icon!.width);
            // (the shipped icons are 256 px, held at the 80 px a tile shows them on this small screen)
            Assert.All(games.gameInfos!.Where((_, i) => i != 4), e => Assert.Equal(80, e.icon!.width));

            run.HomeGoesOn();
            // Children without a SetGame give null, and OfType drops those. The check that the
            // list is not empty matters because Assert.All passes on an empty list.
            var tiles = GameManager.Instance!.ImagesContent!.Children.Select(c => c.GetComponent<SetGame>()).OfType<SetGame>().ToList();
            Assert.NotEmpty(tiles);
            Assert.All(tiles, t =>
            {
                Assert.NotNull(t.GameIcon!.texture);
                Assert.False(t.Loading!.activeOwn);
            });
            // Checked again because the home page's tiles have been built since, and they must not
            // ask for icons either.
            Assert.Equal(["/Content/Cross Promo/version.txt"], web.Asked);
        }
        finally { Directory.Delete(root, true); }
    }

    /// <summary>
    /// White space around a name or identifier is trimmed, so "  3 |\torg.test.three " becomes
    /// 3.png and org.test.three. White space within either one refuses the entry.
    /// </summary>
    [Fact]
    public async Task A_catalogue_written_one_entry_a_line_keeps_every_entry()
    {
        await using var server = new ContentServer
        {
            Catalogue = "1|org.test.one;\n2|org.test.two;\r\n  3 |\torg.test.three ;\n" +
                        // White space inside a name or an identifier is still refused.
                        "4 4|org.test.four;\n5|org.test .five;\n \n",
        };
        var root = NewRoot();
        try
        {
            using var r = new Run(root, server.Base);
            Assert.Equal(["1.png", "2.png", "3.png"], r.Entries.Select(e => e.GameName));
            Assert.Equal(["org.test.one", "org.test.two", "org.test.three"], r.Entries.Select(e => e.identifier));
            Assert.Equal([5, 6, 7], Widths(r));
            Assert.Equal(["1.png", "2.png", "3.png"], r.CachedIcons);
            // The two refusals are "4 4" and "org.test .five".
            Assert.Equal(2, r.Host.LogLines.Count(l => l.StartsWith("promotion entry skipped (bad name or identifier)")));
            // The text after the last semicolon is only white space; it must be passed over
            // silently and not reported as an entry without an identifier.
            Assert.DoesNotContain(r.Host.LogLines, l => l.StartsWith("promotion entry skipped (no identifier)"));
        }
        finally { Directory.Delete(root, true); }
    }

    /// <summary>
    /// The first icon listed is the slowest and the second has no delay. Requests running side by
    /// side would overlap, and a list filled by arrival would put 1.png ahead of 3.png.
    /// </summary>
    [Fact]
    public async Task Icons_come_strictly_one_after_another_and_keep_catalogue_order()
    {
        await using var server = new ContentServer { Catalogue = "3|org.test.three;1|org.test.one;2|org.test.two;" };
        var delays = new Dictionary<string, int> { ["3.png"] = 300, ["1.png"] = 0, ["2.png"] = 120 };
        server.Script = async (name, _, ct) =>
        {
            if (delays.TryGetValue(name, out var ms)) await Task.Delay(ms, ct);
            // The script only delays; the server still gives its usual answer.
            return false;
        };
        var root = NewRoot();
        try
        {
            using var r = new Run(root, server.Base);
            Assert.Equal([7, 5, 6], Widths(r));
            var icons = server.Requests.Where(q => q.path.EndsWith(".png")).OrderBy(q => q.start).ToArray();
            Assert.Equal(["3.png", "1.png", "2.png"], icons.Select(q => Path.GetFileName(q.path)));
            // Each request may start no earlier than the moment the one before it ended.
            for (int i = 1; i < icons.Length; i++) Assert.True(icons[i].start >= icons[i - 1].end, "icon requests overlapped");
        }
        finally { Directory.Delete(root, true); }
    }

    /// <summary>A picture within the size limit whose file is not: noise does not compress.</summary>
    static byte[] NoisyPng(int side)
    {
        var pixels = new byte[side * side * 4];
        // The fixed seed gives the same picture on each run. At side 1000 there are 4,000,000
        // bytes of noise, which stay large as a PNG.
        new Random(7).NextBytes(pixels);
        return Png.Encode(new ImageData(side, side, pixels));
    }

    public enum Target { Version, Catalogue, Icon2 }
    /// <summary>
    /// Most of these are acted out by the script in the test below. HostileNames changes the
    /// catalogue text, PlainHttp the address and UntrustedCertificate the server's certificate.
    /// </summary>
    public enum Fault { Stall, NotFound, ServerError, Truncated, Huge, BadImage, TooWide, NotANumber, NotUtf8, RedirectOtherHost, RedirectHttp, HostileNames, PlainHttp, UntrustedCertificate }

    /// <summary>
    /// Holds 20 of the 42 possible pairs, since many faults fit one kind of response only:
    /// NotANumber concerns the version, TooWide an icon.
    /// </summary>
    public static TheoryData<Target, Fault> Faults => new()
    {
        { Target.Version, Fault.Stall },
        { Target.Catalogue, Fault.Stall },
        { Target.Icon2, Fault.Stall },
        { Target.Version, Fault.NotFound },
        { Target.Icon2, Fault.NotFound },
        { Target.Catalogue, Fault.ServerError },
        { Target.Catalogue, Fault.Truncated },
        { Target.Icon2, Fault.Truncated },
        { Target.Version, Fault.Huge },
        { Target.Catalogue, Fault.Huge },
        { Target.Icon2, Fault.Huge },
        { Target.Icon2, Fault.BadImage },
        { Target.Icon2, Fault.TooWide },
        { Target.Version, Fault.NotANumber },
        { Target.Catalogue, Fault.NotUtf8 },
        { Target.Version, Fault.RedirectOtherHost },
        { Target.Icon2, Fault.RedirectHttp },
        { Target.Catalogue, Fault.HostileNames },
        { Target.Version, Fault.PlainHttp },
        { Target.Version, Fault.UntrustedCertificate },
    };

    /// <summary>
    /// Breaks one response, or the connection itself, during a first run on an empty root. It then
    /// checks what is lost and what still works, and that the home page runs on regardless.
    /// </summary>
    [Theory]
    [MemberData(nameof(Faults))]
    public async Task A_server_fault_costs_only_what_it_touches(Target target, Fault fault)
    {
        // The client trusts only the test root, so a certificate from the stranger fails the
        // handshake.
        await using var server = new ContentServer(fault == Fault.UntrustedCertificate ? TestPki.Stranger.Leaf : null);
        string file = target switch { Target.Version => "version.txt", Target.Catalogue => "Ad Info.txt", _ => "2.png" };
        if (fault == Fault.HostileNames)
            server.Catalogue = @"../x|org.test.a;a/b|org.test.b;/tmp/x|org.test.c;..\x|org.test.d;.hidden|org.test.e;" +
                               "1|org.test.one;noidentifier;4|not an identifier;5|org.test.five|extra;";
        server.Script = async (name, ctx, ct) =>
        {
            // A redirected request is served as normal, so that only refusing the hop fails it.
            if (name != file || ctx.Request.QueryString.Value == "?moved") return false;
            var res = ctx.Response;
            switch (fault)
            {
                // Never answers by itself; the wait ends only through the cancellation token.
                case Fault.Stall: await Task.Delay(Timeout.Infinite, ct); break;
                case Fault.NotFound: res.StatusCode = 404; break;
                case Fault.ServerError: res.StatusCode = 500; break;
                case Fault.Truncated:
                    // Promises 5000 bytes and sends 20. The flush pushes them out before the
                    // abort, so the client sees a body that breaks off and not a missing one.
                    res.ContentLength = 5000;
                    await res.Body.WriteAsync(ContentServer.Icon(2).AsMemory(0, 20), ct);
                    await res.Body.FlushAsync(ct);
                    ctx.Abort();
                    break;
                case Fault.Huge:
                    // The version says its length up front; the others give none, so the client stops at its cap by itself.
                    // An icon is a good image, only too big a file.
                    var huge = target == Target.Icon2 ? NoisyPng(1000) : new byte[4 << 20];
                    if (target == Target.Version) res.ContentLength = huge.Length;
                    await res.Body.WriteAsync(huge, ct);
                    break;
                // Unlike the truncated case, this response is complete as HTTP; only the picture
                // in it stops after 40 bytes.
                case Fault.BadImage: await res.Body.WriteAsync(ContentServer.Icon(2).AsMemory(0, 40), ct); break;
                // A valid, small file: 2000 by 1 pixels, so only its width can be the reason to
                // refuse it.
                case Fault.TooWide: await res.Body.WriteAsync(Png.Encode(new ImageData(2000, 1)), ct); break;
                case Fault.NotANumber: await res.WriteAsync("two", ct); break;
                // 0xC3 opens a two-byte UTF-8 sequence, but 0x28 is no continuation byte, so
                // decoding must fail.
                case Fault.NotUtf8: await res.Body.WriteAsync(new byte[] { (byte)'1', (byte)'|', 0xC3, 0x28, (byte)';' }, ct); break;
                case Fault.RedirectOtherHost:
                    res.StatusCode = 302;
                    res.Headers.Location = $"https://localhost:{server.Port}/Content/Cross Promo/{name}?moved";
                    break;
                case Fault.RedirectHttp:
                    res.StatusCode = 301;
                    res.Headers.Location = $"http://127.0.0.1:{server.Port}/Content/Cross Promo/{name}?moved";
                    break;
                // Faults set up outside the script come here and get the normal answer.
                default: return false;
            }
            return true;
        };
        var root = NewRoot();
        try
        {
            var address = fault == Fault.PlainHttp ? server.Base.Replace("https:", "http:") : server.Base;
            using var r = new Run(root, address, set: g =>
            {
                // Only the stalled request waits out a shortened time-out; the rest keep theirs.
                if (fault != Fault.Stall) return;
                // The version and the catalogue share RequestTimeout, while icons have their own.
                // The callback runs before the first frame, so the short limit covers the first
                // request too.
                if (target == Target.Icon2) g.IconTimeout = 0.5f; else g.RequestTimeout = 0.5f;
            });
            var games = r.Games;
            Assert.True(games.DownloadCompleted);
            switch (target, fault)
            {
                // Bad entries do not discard the catalogue: the good ones stay, and the built-in
                // list is not used. Entry 5 is kept despite its third field, while path-like
                // names, the hidden name, the missing identifier and the one with spaces are
                // refused.
                case (Target.Catalogue, Fault.HostileNames):
                    Assert.Equal(["1.png", "5.png"], r.Entries.Select(e => e.GameName));
                    Assert.Equal(["1.png", "5.png"], r.CachedIcons);
                    Assert.Contains(r.Host.LogLines, l => l.StartsWith("promotion entry skipped (no identifier)"));
                    Assert.Contains(r.Host.LogLines, l => l.StartsWith("promotion entry skipped (bad name or identifier)"));
                    break;
                case (Target.Version, _):
                    // Built-in catalogue; the server may still serve the icons, the shipped ones stand in where it does not.
                    Assert.Equal(games.OfflineInfo, games.DownloadedInfo);
                    Assert.Equal(24, r.Entries.Count);
                    Assert.All(r.Entries, e => Assert.Equal(GameInfo.Result.Complete, e.result));
                    Assert.False(r.Prefs.HasKey(MoreGames.VersionKey));
                    // The root started empty, so a catalogue file here could only have come from
                    // this failed run.
                    Assert.False(File.Exists(Path.Combine(r.Cache, MoreGames.CacheFileName)));
                    // Once the version has failed, the server is asked nothing more (not even an icon).
                    Assert.All(server.Paths, p => Assert.Equal("/Content/Cross Promo/version.txt", p));
                    // These two faults stop the exchange before any request for content is served,
                    // so not even the version path is recorded.
                    if (fault is Fault.PlainHttp or Fault.UntrustedCertificate)
                        Assert.DoesNotContain(server.Paths, p => p.Contains("Cross Promo"));
                    break;
                case (Target.Catalogue, _):
                    // With no catalogue cached from an earlier run, a failed one falls back to the
                    // built-in list.
                    Assert.Equal(games.OfflineInfo, games.DownloadedInfo);
                    Assert.False(r.Prefs.HasKey(MoreGames.VersionKey));
                    Assert.False(File.Exists(Path.Combine(r.Cache, MoreGames.CacheFileName)));
                    break;
                case (Target.Icon2, _):
                    // Only the second entry ends in error and it leaves no file behind. Its
                    // neighbours complete, and the version is stored even though an icon failed.
                    Assert.Equal([GameInfo.Result.Complete, GameInfo.Result.Error, GameInfo.Result.Complete], r.Entries.Select(e => e.result));
                    Assert.Equal(["1.png", "3.png"], r.CachedIcons);
                    Assert.Equal(1f, r.Prefs.GetFloat(MoreGames.VersionKey));
                    break;
            }
            // Either wording will do, since the size can be refused from the declared length or
            // while reading.
            if (fault == Fault.Huge) Assert.Contains(r.Host.LogLines, l => l.Contains("response larger than") || l.Contains("response too large"));
            r.WroteOnlyCache();
            r.HomeGoesOn();
        }
        finally { Directory.Delete(root, true); }
    }
}
