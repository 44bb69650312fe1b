/*
 * Drives the whole app through a headless host and checks what a user would meet, from the splash
 * through home and drawing pages to the gallery. The tests start the app, find objects in the live
 * scene, tap them and advance the host until a condition holds, because scene changes, thumbnail
 * loading and the loading panel take several frames. ToHome, Tile and Shown carry the shared steps
 * of that path. DisablePanel.Instance holds the loading overlay and the chosen picture's name
 * across pages, while objects inside a page must be looked up again after a scene change. The last
 * test compares resource counts between visits.
 */
using System.Reflection;
using DrawAlong.App.Guide;
using DrawAlong.App.Home;
using DrawAlong.App.Painting;
using DrawAlong.App.Startup;
using DrawAlong.Engine;

namespace DrawAlong.App.Tests;

public class FlowTests
{
    /// <summary>The app from its splash to the home page, the welcome card confirmed.</summary>
    static AppHost ToHome()
    {
        var app = new AppHost();
        DrawAlongApp.Start(app.Host.Game);
        // The splash takes many frames, so the wait is bounded and asserted: a start that hangs
        // fails here and not in a later lookup.
        Assert.True(app.Host.RunUntil(() => app.Host.Game.Scenes.ActiveScene.name == "Home Page", 2000));
        app.Host.Run(1f);
        Assert.False(DisablePanel.Instance!.LoadingPanel!.activeOwn);
        app.Find<GameManager>()!.ValiderPrivacyPolicy();
        return app;
    }

    /// <summary>A picture's tile, scrolled into view as a child would.</summary>
    static SceneObject Tile(AppHost app, string picture)
    {
        var gm = app.Find<GameManager>()!;
        // A tile is recognised by its sprite's name. Children without an ImageInfo, image or
        // sprite compare as null and are passed over, and a picture that is missing makes First
        // throw.
        var tile = gm.ImagesContent!.Children.First(c => c.GetComponent<ImageInfo>()?.image?.sprite?.name == picture);
        var view = gm.scroll!.viewport ?? gm.scroll.layoutRect;
        // Moves the content by the distance between the two centres. With the view centred at 540
        // and the tile at 900, the vertical move is -360.
        gm.scroll.MoveBy(new System.Numerics.Vector2(0, view.WorldRect.center.Y - tile.rect.WorldRect.center.Y));
        app.Host.Frame();
        Assert.True(view.WorldRect.Contains(tile.rect.WorldRect.center), picture + " is out of view");
        return tile;
    }

    /// <summary>
    /// Searches depth first: an object is tested before its children, and its whole subtree before
    /// the next sibling. With duplicate names the first in that order wins, and null means that no
    /// object has the name.
    /// </summary>
    static SceneObject? Named(IEnumerable<SceneObject> roots, string name)
    {
        foreach (var r in roots)
        {
            if (r.name == name) return r;
            if (Named(r.Children, name) is { } f) return f;
        }
        return null;
    }

    /// <summary>
    /// The scene's name alone is not enough, since the new page becomes active while the loading
    /// panel still covers it. Taps meant for the page have to wait for both conditions.
    /// </summary>
    static bool Shown(AppHost app, string scene) =>
        app.Host.Game.Scenes.ActiveScene.name == scene && !DisablePanel.Instance!.LoadingPanel!.activeOwn;

    [Fact]
    public void SplashHomePictureDrawSaveAndBackToTheGallery()
    {
        using var app = ToHome();
        var overlay = DisablePanel.Instance!;

        // the dog tile opens the dog's guide behind the loading panel
        app.Host.Tap(Tile(app, "Dog5").rect);
        Assert.Equal("Dog5", overlay.ImageName);
        Assert.True(overlay.LoadingPanel!.activeOwn);
        Assert.True(app.Host.RunUntil(() => Shown(app, "Game Play"), 600));
        // Dog5 has five steps and the guide opens on the first.
        Assert.Equal("1/5", app.Find<CanvasManager>()!.StepsCountText!.text);

        app.StrokeAt(0, 0);
        app.Drawing.SaveImage();
        var saved = app.Drawing.LastSavedPath!;
        Assert.True(File.Exists(saved));

        app.Drawing.Back();
        Assert.True(app.Host.RunUntil(() => Shown(app, "Home Page"), 600));
        var gallery = app.Find<MyCreationGallery>()!;
        // The gallery loads its files after the page is shown, so the tile is waited for. One tile
        // is expected because this run has saved one drawing.
        Assert.True(app.Host.RunUntil(() => gallery.TileCount == 1, 100));
        Assert.Equal(saved, gallery.Tiles.Single().fullPath);
    }

    /// <summary>
    /// Starts on a folder laid out like the remains of a crash: settings that can't be parsed and
    /// temporary files from writes that did not finish. The complete drawing has to come back, and
    /// neither damage may stop the start.
    /// </summary>
    [Fact]
    public void UnreadablePrefsAndAnInterruptedSaveStillOpenOnHomeWithTheDrawingInTheGallery()
    {
        var root = Directory.CreateTempSubdirectory("drawalong-start").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "config"));
            // Latin1 writes \xff as the single byte 0xFF, which cannot occur in UTF-8, so the text
            // looks like JSON but its bytes are invalid. UTF-8 encoding would have produced a
            // valid two-byte character instead.
            File.WriteAllBytes(Path.Combine(root, "config", "prefs.json"),
                System.Text.Encoding.Latin1.GetBytes("{\"WelcomeParent\":1,\"SoundStatut\":\"\xff\",\"PrivacyPolicyAddress\":\"\xff\"}"));
            File.WriteAllText(Path.Combine(root, "config", ".prefs.json.0badc0de.tmp"), "{");
            var folder = Path.Combine(root, "data", "MyCreation");
            Directory.CreateDirectory(folder);
            var png = Png.Encode(ImageData.Filled(40, 25, new Color(0, 0, 1, 1)));
            // This temporary file holds a whole PNG. It should reappear as 120000231226.png, with
            // the leading dot and the .1234abcd.tmp ending taken off.
            File.WriteAllBytes(Path.Combine(folder, ".120000231226.png.1234abcd.tmp"), png);
            // Half a PNG cannot be recovered. The final folder listing expects it to be gone,
            // neither renamed nor left as a temporary file.
            File.WriteAllBytes(Path.Combine(folder, ".130000231226.png.5678abcd.tmp"), png[..(png.Length / 2)]);

            // Declared inside the try block, so the host is disposed before the finally block
            // deletes the folder it works in.
            using var app = new AppHost(tempRoot: root);
            DrawAlongApp.Start(app.Host.Game);
            Assert.True(app.Host.RunUntil(() => Shown(app, "Home Page"), 2000));
            app.Host.Run(1f);
            var gm = app.Find<GameManager>()!;
            Assert.NotEmpty(gm.ImagesContent!.Children);
            Assert.Empty(Directory.GetFiles(Path.Combine(root, "config"), "*.tmp"));

            gm.ShowMyCreation();
            var gallery = app.Find<MyCreationGallery>()!;
            Assert.True(app.Host.RunUntil(() => !gallery.IsLoading && gallery.TileCount > 0, 200));
            var recovered = Path.Combine(folder, "120000231226.png");
            Assert.Equal(recovered, gallery.Tiles.Single().fullPath);
            Assert.Equal(png, File.ReadAllBytes(recovered));
            Assert.Equal(new[] { recovered }, Directory.GetFiles(folder));
        }
        finally { Directory.Delete(root, true); }
    }

    [Theory]
    [InlineData(null)]
    // Saved by a version with a picture this one lacks: no steps to show either.
    [InlineData("Zebra7")]
    public void ATapOnASavedDrawingGoesOnWithItUnderItsPicturesGuide(string? named)
    {
        using var app = new AppHost();
        // A drawing saved before pictures were named in the file, wider than the canvas.
        var folder = Path.Combine(app.Host.Platform.Paths.persistentDataPath, "MyCreation");
        // The drawing must be on disk before the app starts, so that the first home page already
        // finds it.
        Directory.CreateDirectory(folder);
        var old = Path.Combine(folder, "old.png");
        File.WriteAllBytes(old, Png.Encode(ImageData.Filled(400, 100, new Color(1, 0, 0, 1)), DrawingFile.TextFor(named)));
        DrawAlongApp.Start(app.Host.Game);
        Assert.True(app.Host.RunUntil(() => Shown(app, "Home Page"), 2000));
        app.Find<GameManager>()!.ValiderPrivacyPolicy();
        var overlay = DisablePanel.Instance!;

        // Returns the one tile that matches, after the list has loaded and the tiles have had a
        // second to settle. It looks up the gallery afresh because each return home builds a new
        // page, and Single fails if a drawing is listed twice.
        MyCreationInfo OnlyTile(Func<MyCreationInfo, bool> which)
        {
            app.Find<GameManager>()!.ShowMyCreation();
            var gallery = app.Find<MyCreationGallery>()!;
            Assert.True(app.Host.RunUntil(() => !gallery.IsLoading && gallery.Tiles.Any(which), 200));
            app.Host.Run(1f);
            return gallery.Tiles.Single(which);
        }

        app.Host.Tap(OnlyTile(t => t.fullPath == old).image!.layoutRect);
        // Reopening is null until a saved drawing is being loaded, so comparing with true waits
        // both for the load to begin and for it to end.
        Assert.True(app.Host.RunUntil(() => Shown(app, "Game Play") && app.Drawing.Reopening?.isDone == true, 600));
        Assert.Equal(named ?? "", overlay.ImageName);
        // Made elsewhere, it names no picture: no guide card and no trace button, and the paper takes their room.
        SceneObject Part(string name) => app.Find<Canvas>()!.sceneObject.Find("Safe Area")!.Find(name)!;
        Assert.False(Part("Guide").activeInTree);
        Assert.False(Part("Tools").Find("Trace")!.activeInTree);
        var unguided = Part("Paper").rect.WorldRect;
        Assert.True(unguided.x < Part("Tools").rect.WorldRect.width, "the paper starts near the window's left edge");
        // Fitted across the width, centred, the bands above and below left clear.
        var canvas = app.Canvas();
        // The picture is four times as wide as tall, so at full width it takes a quarter of that
        // width in height. A canvas of 1000 by 700 would show it 250 high with bands of 225.
        int band = (canvas.Height - canvas.Width / 4) / 2;
        Assert.Equal(new Color(1, 0, 0, 1), canvas.GetPixelFromBottom(canvas.Width / 2, canvas.Height / 2));
        // Samples the middle of a band, well away from the picture's edge, where scaling could
        // blend colours.
        Assert.Equal(0, canvas.GetPixelFromBottom(canvas.Width / 2, band / 2).a);
        Assert.Equal(0, canvas.GetPixelFromBottom(canvas.Width / 2, canvas.Height - band / 2).a);

        app.Drawing.Back();
        Assert.True(app.Host.RunUntil(() => Shown(app, "Home Page"), 600));
        app.Find<GameManager>()!.ShowDrawingPage();
        app.Host.Run(1f);
        app.Host.Tap(Tile(app, "Dog5").rect);
        Assert.True(app.Host.RunUntil(() => Shown(app, "Game Play"), 600));
        // A page opened from a picture's tile must not inherit the load of the drawing reopened
        // before it.
        Assert.Null(app.Drawing.Reopening);
        app.StrokeAt(0, 0);
        app.Drawing.SaveImage();
        var saved = app.Drawing.LastSavedPath!;
        Assert.Equal("Dog5", DrawingFile.PictureOf(File.ReadAllBytes(saved)));
        // Taken before leaving the page, as the reference for the reopened canvas and for the undo
        // further down.
        var drawn = app.Canvas();

        app.Drawing.Back();
        Assert.True(app.Host.RunUntil(() => Shown(app, "Home Page"), 600));
        app.Host.Tap(OnlyTile(t => t.fullPath == saved).image!.layoutRect);
        // Waits for a successful result, not just for completion, because the pixels are compared
        // next.
        Assert.True(app.Host.RunUntil(() => Shown(app, "Game Play") && app.Drawing.Reopening?.Result == true, 600));
        Assert.Equal("Dog5", overlay.ImageName);
        Assert.Equal("1/5", app.Find<CanvasManager>()!.StepsCountText!.text);
        Assert.True(Part("Guide").activeInTree && Part("Tools").Find("Trace")!.activeInTree);
        Assert.True(Part("Paper").rect.WorldRect.width < unguided.width - 300);
        Assert.Equal(drawn.Pixels, app.Canvas().Pixels);
        Assert.True(app.PaintedAt(0, 0));
        // The reopened drawing is where undo stops, not a clear canvas.
        app.StrokeAt(0, 150);
        app.Host.Frames(3);
        app.Find<DrawingRecord>()!.Undo();
        Assert.Equal(drawn.Pixels, app.Canvas().Pixels);

        // Saving again writes a second file; the first stays as it was.
        var before = File.ReadAllBytes(saved);
        // Puts the second save an hour after the first, so the two do not share a moment.
        app.Host.Platform.Now = () => DateTime.Now.AddHours(1);
        app.Drawing.SaveImage();
        Assert.NotEqual(saved, app.Drawing.LastSavedPath);
        Assert.Equal(before, File.ReadAllBytes(saved));
    }

    [Fact]
    public void APictureIsUncoveredWithAllItsStepsTheFrameAfterTheOverlaysWait()
    {
        using var app = ToHome();
        var panel = DisablePanel.Instance!.LoadingPanel!;
        var host = app.Host;
        host.Tap(Tile(app, "Cat6").rect);
        // Read straight after the tap, before another frame runs, so that the measured wait starts
        // with the tap.
        float tapped = Time.time;
        Assert.True(panel.activeOwn);

        // the page takes over at the end of the frame in which the 0.9 s are up, still covered...
        Assert.True(host.RunUntil(() => host.Game.Scenes.ActiveScene.name == "Game Play", 120));
        // The page can change only on a frame, so up to one step of delay is allowed. The small
        // margin below 0.9 absorbs float rounding.
        Assert.InRange(Time.time - tapped, 0.9f - 1e-4f, 0.9f + host.Step);
        Assert.True(panel.activeOwn);
        // ...and shows, every step in place, on the next one
        host.Frame();
        Assert.False(panel.activeOwn);
        var guide = app.Find<CanvasManager>()!;
        Assert.Equal("1/6", guide.StepsCountText!.text);
        // The null-conditional name turns a step that has not loaded into a plain mismatch in the
        // list instead of an exception.
        Assert.Equal(Enumerable.Range(1, 6).Select(k => "Cat" + k), guide.StepsImages.Select(s => s?.name));
        // step 1 draws itself, then rests on its image
        Assert.Equal((true, 0), (guide.Player!.playing, guide.Player.step));
        // While the step is playing, the displayed sprite is backed by the texture the player
        // draws into. Once playback is over, the step's own sprite replaces it.
        Assert.Same(guide.Player.target, guide.DisplaySteps!.sprite!.texture);
        host.Run(StepPlayer.MaxSeconds);
        Assert.Same(guide.StepsImages[0], guide.DisplaySteps.sprite);
    }

    /// <summary>
    /// Reads the private field that C# keeps behind an event of the same name. The delegate is null
    /// without subscribers, which counts as 0. The name is a string, so renaming the member in Game
    /// breaks this at run time, not at compile time.
    /// </summary>
    static int Subscribers(Game game, string name) =>
        (typeof(Game).GetField(name, BindingFlags.NonPublic | BindingFlags.Instance)!.GetValue(game) as Delegate)?.GetInvocationList().Length ?? 0;

    /// <summary>What a page could leave behind on the device, the routine runner and the long-lived objects.</summary>
    static string Footprint(AppHost app)
    {
        var game = app.Host.Game;
        var dev = app.Host.Device;
        // Joined into one text so that a failed comparison shows which count grew and by how much.
        return $"textures {dev.LiveTextures}, targets {dev.LiveTargets}, routines {game.Routines.Count}, " +
               $"late ticks {Subscribers(game, "LateTick")}, route entries {Modals.Count}, tweens {Tweens.Count}, " +
               $"cameras {game.Cameras.Count}, world paintables {game.WorldPaintables.Count}, " +
               $"kept objects {game.Scenes.Persistent.RootObjects.Count}, kept textures {game.Scenes.Persistent.TextureCount}";
    }

    [Fact]
    public void TwentyVisitsToThePicturesLeaveNothingBehind()
    {
        using var app = ToHome();
        var host = app.Host;
        string[] pictures = { "Cat6", "Dog5", "Fish6", "Bunny6" };
        // Entry 1 is the baseline that entries 2 to 19 must equal. Entry 0 is left out of the
        // comparison.
        var footprints = new List<string>();
        for (int visit = 0; visit < 20; visit++)
        {
            // The remainder cycles through the four pictures, so 20 visits open each of them five
            // times.
            host.Tap(Tile(app, pictures[visit % pictures.Length]).rect);
            Assert.True(host.RunUntil(() => Shown(app, "Game Play"), 600), $"visit {visit}: {host.Game.Scenes.ActiveScene.name}");
            app.StrokeAt(0, 0);
            // one saved drawing, so that every later home page makes a gallery thumbnail too
            if (visit == 0) app.Drawing.SaveImage();
            var roots = host.Game.Scenes.ActiveScene.RootObjects;
            // After the save on visit 0 this leads straight home. On later visits the stroke is
            // unsaved and the back dialog comes up first.
            host.Tap(Named(roots, "Back")!.rect);
            if (visit > 0)
            {
                host.Run(0.3f); // the card pops in; the later drawings are thrown away (the bin is held)
                host.Press(Named(Named(roots, "Back Dialog")!.Children, "Bin")!.rect.WorldRect.center);
                // The bin reacts to a hold, not a tap. The extra 0.05 s makes sure the threshold
                // is passed before the release.
                host.Run(UiKit.HoldButton.HoldSeconds + 0.05f);
                host.Release();
            }
            Assert.True(host.RunUntil(() => Shown(app, "Home Page"), 600));
            // Every third way home brings a house ad; the child closes it.
            if (DisablePanel.Instance!.AdPanel is { activeOwn: true } ad) host.Tap(ad.Find("Card")!.Find("Close")!.rect);
            var gallery = app.Find<MyCreationGallery>()!;
            Assert.True(host.RunUntil(() => !gallery.IsLoading && gallery.TileCount == 1, 100));
            // Lets running animations and routines finish, since they would otherwise be counted
            // as leftovers.
            host.Run(1f);
            footprints.Add(Footprint(app));
        }
        // The first visits fill the run's caches (the drawing page's icons); after that every return home looks alike.
        Assert.All(footprints.Skip(2), f => Assert.Equal(footprints[1], f));
    }
}
