/*
 * Checks who owns a texture and when it is released, and how mip chains are sized and filled. The
 * scene tests register two scenes, "A" and "B", on a headless host, give them their contents
 * through a dictionary of builders, switch between them and read the device's live counts. The
 * asset tests write PNG files to a temporary folder, load them through the host and delete the
 * folder in a finally block. The mip tests need no host and call ImageData directly.
 */
using DrawAlong.Engine;

namespace DrawAlong.Engine.Tests;

/// <summary>Releases a texture of its own when destroyed, as pages do with their canvas.</summary>
sealed class OwnsTexture : Component
{
    /// <summary>
    /// May stay null, in which case OnDestroy releases nothing. The scene test sets it after
    /// AddComponent returns.
    /// </summary>
    public Texture? texture;
    protected override void OnDestroy() => texture?.Release();
}

public class ResourceTests
{
    static readonly ImageData Pixel = ImageData.Filled(2, 2, Color.White);

    /// <summary>
    /// The dictionary comes back empty and is looked up when a scene is built, so a test can add
    /// its builders after this call. A scene with no entry is built empty. The caller disposes the
    /// host.
    /// </summary>
    static (HeadlessHost host, Dictionary<string, Action<Scene>> builds) Host(string? assets = null)
    {
        var host = new HeadlessHost(assetsRoot: assets);
        var builds = new Dictionary<string, Action<Scene>>();
        foreach (var name in new[] { "A", "B" })
            host.Game.Scenes.Register(new SceneDefinition(name == "A" ? 0 : 1, name, s => { if (builds.TryGetValue(name, out var b)) b(s); }));
        return (host, builds);
    }

    static void Switch(HeadlessHost host, string name)
    {
        // The load finishes over several frames, so they are pumped here; a load that never
        // completes fails the assert instead of hanging the test.
        var op = host.Game.Scenes.LoadSceneAsync(name)!;
        Assert.True(host.RunUntil(() => op.isDone, 10));
    }

    [Fact]
    public void TexturesGoWithTheSceneTheyWereMadeInUnlessKept()
    {
        var (host, builds) = Host();
        using var _ = host;
        var dev = host.Device;
        Texture? built = null, kept = null, active = null, target = null, own = null, next = null;
        builds["A"] = s =>
        {
            built = dev.CreateTexture(Pixel);
            kept = dev.CreateTexture(Pixel).KeepAcrossScenes();
            own = dev.CreateTexture(Pixel);
            new SceneObject("owner").AddComponent<OwnsTexture>().texture = own;
        };
        builds["B"] = s => next = dev.CreateRenderTarget(4, 4);
        Switch(host, "A");
        // Made after A became active and outside its builder, yet these two count as A's as well.
        active = dev.CreateTexture(Pixel);
        target = dev.CreateRenderTarget(8, 8);
        // A must be held now, because ActiveScene returns B after the switch.
        var a = host.Game.Scenes.ActiveScene;
        // The four are built, own, active and target; kept is counted by the persistent scene
        // instead.
        Assert.Equal((4, 1), (a.TextureCount, host.Game.Scenes.Persistent.TextureCount));

        Switch(host, "B");
        Assert.All(new[] { built, active, target, own }, t => Assert.True(t!.Released));
        Assert.False(kept!.Released);
        Assert.False(next!.Released);
        // One texture is left, kept, and one target, next, which B made while it was being built.
        Assert.Equal((1, 1), (dev.LiveTextures, dev.LiveTargets));
        Assert.Equal(0, a.TextureCount);
        Assert.Same(host.Game.Scenes.ActiveScene, next.OwnerScene);

        // Shutdown releases what scene changes spared, so kept and next go too and both counts
        // reach zero.
        host.Game.Shutdown();
        Assert.Equal((0, 0), (dev.LiveTextures, dev.LiveTargets));
    }

    [Fact]
    public void AnAssetLoadBelongsToTheSceneThatAskedAndMakesNothingOnceItIsGone()
    {
        var assets = Directory.CreateTempSubdirectory("resource-assets").FullName;
        Directory.CreateDirectory(Path.Combine(assets, "UI"));
        File.WriteAllBytes(Path.Combine(assets, "UI", "Dot.png"), Png.Encode(Pixel));
        try
        {
            var (host, builds) = Host(assets);
            using var _ = host;
            var scenes = host.Game.Scenes;
            AsyncResult<Texture2D>? forB = null;
            builds["B"] = s => forB = host.Platform.Assets.LoadTextureAsync("UI/Dot");
            Switch(host, "A");

            // B is built (and asks) while A is still shown; the picture arrives before B takes over.
            var op = scenes.LoadSceneAsync("B")!;
            // Holds B back once it is built, so that its picture finishes loading while A is still
            // the active scene.
            op.allowSceneActivation = false;
            Assert.True(host.RunUntil(() => forB is { isDone: true }, 10));
            var b = forB!.Result!;
            Assert.NotSame(scenes.ActiveScene, b.OwnerScene);

            // A asks in the very frame it is replaced.
            var forA = host.Platform.Assets.LoadTextureAsync("UI/Dot");
            // B may now take over while A's request is outstanding. That request must still
            // complete, with no texture and the SceneGone error, so whoever waits on it is not
            // left waiting.
            op.allowSceneActivation = true;
            Assert.True(host.RunUntil(() => forA.isDone, 10));
            Assert.Equal("B", scenes.ActiveScene.name);
            Assert.False(b.Released);
            Assert.Same(scenes.ActiveScene, b.OwnerScene);
            Assert.Null(forA.Result);
            Assert.Equal(Assets.SceneGone, forA.Error);
            // The single live texture is B's picture: the abandoned load created none.
            Assert.Equal(1, host.Device.LiveTextures);
        }
        finally { Directory.Delete(assets, true); }
    }

    [Fact]
    public async Task APrefetchedPictureIsWhatTheLoadGivesOnceAndFitsAsAsked()
    {
        var assets = Directory.CreateTempSubdirectory("prefetch-assets").FullName;
        Directory.CreateDirectory(Path.Combine(assets, "UI"));
        Directory.CreateDirectory(Path.Combine(assets, "Images"));
        var dot = ImageData.Filled(2, 2, new Color(1, 0.5f, 0, 1));
        File.WriteAllBytes(Path.Combine(assets, "UI", "Dot.png"), Png.Encode(dot));
        File.WriteAllBytes(Path.Combine(assets, "Images", "Wide.png"), Png.Encode(ImageData.Filled(8, 4, Color.White)));
        try
        {
            using var host = new HeadlessHost(assetsRoot: assets);
            var a = host.Platform.Assets;
            a.Threaded = true;
            a.Prefetch("UI/Dot");
            a.Prefetch("Images/Wide", 4);
            // No such file exists. Waiting for the prefetches must still succeed, and the later
            // load gives null for this entry.
            a.Prefetch("Images/Missing", 4);
            await a.WhenPrefetched();
            // From here on only what was decoded early can be loaded.
            File.Delete(Path.Combine(assets, "UI", "Dot.png"));
            // With both files gone, a load that went back to the disk would return null, so a
            // result proves the prefetched data was used.
            File.Delete(Path.Combine(assets, "Images", "Wide.png"));

            var sprites = a.LoadSpritesFitting(new[] { "Images/Wide", "Images/Missing" }, 4);
            // The 8 x 4 picture is halved to 4 x 2 to fit a limit of 4, keeping its proportions.
            // The load asks for the same limit as the prefetch did.
            Assert.Equal((4, 2), (sprites[0]!.texture.width, sprites[0]!.texture.height));
            Assert.Null(sprites[1]);
            var tex = a.LoadTexture("UI/Dot", keepReadable: true);
            Assert.Equal(dot.Pixels, tex!.Readable!.Pixels);
            // used once: nothing stale is held for a later load
            Assert.Null(a.LoadTexture("UI/Dot"));
        }
        finally { Directory.Delete(assets, true); }
    }

    /// <summary>
    /// Each side halves, rounding down but never below 1, until both are 1. For 5 x 1 with two
    /// channels the levels are 5 x 1, 2 x 1 and 1 x 1, which take 10 + 4 + 2 = 16 bytes.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 4, 4, 1)]
    [InlineData(4, 2, 4, 32 + 8 + 4, 3)]
    [InlineData(5, 1, 2, 10 + 4 + 2, 3)]
    [InlineData(768, 384, 4, 1179648 + 294912 + 73728 + 18432 + 4608 + 1152 + 288 + 72 + 12 + 4, 10)]
    public void AMipChainHalvesDownToOnePixel(int w, int h, int channels, int length, int levels)
    {
        Assert.Equal(length, ImageData.MipChainLength(w, h, channels, out int n));
        Assert.Equal(levels, n);
    }

    [Fact]
    public void EachMipTexelIsTheMeanOfTheFourBelowIt()
    {
        // 3 x 2, one channel: level 1 is 1 x 1 and covers the first two columns; the odd last one is left out
        var chain = new byte[ImageData.MipChainLength(3, 2, 1, out _)];
        // Level 0 fills bytes 0 to 5 row by row, so the single texel of level 1 is byte 6.
        new byte[] { 0, 100, 250, 200, 40, 250 }.CopyTo(chain, 0);
        ImageData.BuildMips(chain, 3, 2, 1);
        // The added 2 rounds the mean to nearest: 342 / 4 gives 85 in integer division.
        Assert.Equal((0 + 100 + 200 + 40 + 2) / 4, chain[6]);

        // 2 x 2 in two channels, then the 1 x 1 below it
        var two = new byte[ImageData.MipChainLength(2, 2, 2, out _)];
        new byte[] { 10, 255, 20, 255, 30, 0, 42, 0 }.CopyTo(two, 0);
        ImageData.BuildMips(two, 2, 2, 2);
        // Channels are interleaved and averaged apart. The first sums to 102, and (102 + 2) / 4 =
        // 26; the second sums to 510, and 512 / 4 = 128. Without the rounding they would be 25 and
        // 127.
        Assert.Equal(new byte[] { 26, 128 }, two[8..10]);
    }
}
