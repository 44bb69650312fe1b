/*
 * Holds the GPU render device to the software one and to exact pixel values. GPU work is passed to
 * GpuThread.Run as a function that receives the device and returns plain results, while the
 * software device is created and used directly. Tests share the helpers that stamp a stroke,
 * exercise region reads and writes, and compare images. Where the two rasterisers may round
 * differently a tolerance applies; blank colours, copies and raw bytes must match exactly.
 */
using System.Numerics;
using DrawAlong.App.Painting;
using DrawAlong.Engine;

namespace DrawAlong.Gpu.Tests;

public class DeviceTests
{
    /// <summary>
    /// Stamps one square per point into a fresh target, all in one batch, and releases the target
    /// once its pixels are read back. The camera's half height is h / 2, so for an even h one unit
    /// is one pixel, with the origin in the middle of the target.
    /// </summary>
    static ImageData Stroke(IRenderDevice dev, int w, int h, Color color, float size, IEnumerable<Vector2> points, bool erase = false, Color? background = null)
    {
        var rt = dev.CreateRenderTarget(w, h);
        dev.Clear(rt, background ?? Color.Blank);
        var batch = new DrawBatch();
        var mesh = MeshGenerator.CreateMesh(size, size);
        var mat = new Material(erase ? ShaderKind.Eraser : ShaderKind.Brush) { color = color };
        foreach (var p in points) batch.Add(mesh, new Vector3(p, 0), mat);
        dev.Draw(rt, new CameraView(0, 0, h / 2), batch);
        var img = dev.ReadBack(rt);
        dev.Release(rt);
        return img;
    }

    [Fact]
    public void BlankTargetReadsBackAsTransparentWhite()
    {
        var img = GpuThread.Run(d =>
        {
            var rt = d.CreateRenderTarget(33, 17);
            d.Clear(rt, Color.Blank);
            return d.ReadBack(rt);
        });
        // Blank means white with zero alpha, so the colour bytes of a fully transparent pixel
        // matter too.
        for (int i = 0; i < img.Pixels.Length; i += 4)
            Assert.Equal((255, 255, 255, 0), (img.Pixels[i], img.Pixels[i + 1], img.Pixels[i + 2], img.Pixels[i + 3]));
    }

    [Fact]
    public void SingleStampLandsAtTheSameSpot()
    {
        var pts = new[] { new Vector2(-20, 10) };
        var gpu = GpuThread.Run(d => Stroke(d, 100, 60, new Color(1, 0, 0, 1), 20, pts));
        var sw = Stroke(new SoftwareRenderDevice(), 100, 60, new Color(1, 0, 0, 1), 20, pts);
        // centre: canvas (-20, 10) is pixel column 30, row 40 from the bottom
        Assert.Equal(255, (int)Color.ToByte(sw.GetPixelFromBottom(30, 40).a));
        Assert.Equal(255, (int)Color.ToByte(gpu.GetPixelFromBottom(30, 40).a));
        // On 100 x 60 = 6000 pixels, AssertClose lets at most 6 differ by more than 40.
        AssertClose(sw, gpu, 40);
    }

    static List<Vector2> StrokePoints()
    {
        // a real stroke: a curve through four samples, spaced at 1 px
        var ctrl = new List<Vector3> { new(-150, -40, 0), new(-100, -20, 0), new(60, 50, 0), new(140, 0, 0) };
        var curve = DrawPoints.CreateCurve(ctrl);
        // The curve is resampled to even spacing and its z dropped, giving both devices the same
        // list of stamp centres.
        return DrawPoints.CreateDottedPoint(curve, curve[0], 1f).Select(p => new Vector2(p.X, p.Y)).ToList();
    }

    [Theory]
    [InlineData(24f)]
    [InlineData(10f)]
    [InlineData(100f)]
    public void BothDevicesDrawTheSameStroke(float size)
    {
        var pts = StrokePoints();
        var color = new Color(0.2f, 0.6f, 1f, 1f);
        var gpu = GpuThread.Run(d => Stroke(d, 400, 200, color, size, pts));
        var sw = Stroke(new SoftwareRenderDevice(), 400, 200, color, size, pts);
        AssertClose(sw, gpu, 24);
        int paintedGpu = Count(gpu), paintedSw = Count(sw);
        // Checks the painted area as a whole, so an outline that is slightly too wide or too
        // narrow all along its length is caught as well.
        Assert.InRange(paintedGpu, paintedSw * 0.98, paintedSw * 1.02);
    }

    [Fact]
    public void StrokeReadsBackInTheBrushColourWithNoFringeAndErasesToBlank()
    {
        var pts = StrokePoints();
        var color = new Color(0.9f, 0.1f, 0.4f, 1f);
        var img = GpuThread.Run(d => Stroke(d, 400, 200, color, 30, pts));
        int painted = 0;
        for (int i = 0; i < img.Pixels.Length; i += 4)
        {
            int a = img.Pixels[i + 3];
            // Untouched pixels must be exactly white. Skipping them also keeps the division by
            // alpha below from dividing by zero.
            if (a == 0) { Assert.Equal((255, 255, 255), (img.Pixels[i], img.Pixels[i + 1], img.Pixels[i + 2])); continue; }
            painted++;
            // eight-bit premultiplied storage leaves a colour step of about 255 / alpha, and each
            // overlapping stamp rounds once more; a fringe would be tens of levels off
            int tol = 5 + 255 / a;
            // The expected bytes are the brush colour times 255: 0.9 gives 230, 0.1 gives 26 and
            // 0.4 gives 102.
            Assert.InRange(img.Pixels[i], 230 - tol, 230 + tol);
            Assert.InRange(img.Pixels[i + 1], 26 - tol, 26 + tol);
            Assert.InRange(img.Pixels[i + 2], 102 - tol, 102 + tol);
        }
        // Without this an empty image would pass the loop above.
        Assert.True(painted > 5000);

        // erasing the same stroke with a bigger eraser gives back exactly the blank colour
        var erased = GpuThread.Run(d =>
        {
            var rt = d.CreateRenderTarget(400, 200);
            d.Clear(rt, Color.Blank);
            var batch = new DrawBatch();
            var paint = new Material(ShaderKind.Brush) { color = color };
            var rub = new Material(ShaderKind.Eraser);
            var small = MeshGenerator.CreateMesh(30, 30);
            var big = MeshGenerator.CreateMesh(40, 40);
            foreach (var p in pts) batch.Add(small, new Vector3(p, 0), paint);
            // Added after all the paint, and the batch must keep that order. The eraser reaches 5
            // pixels further on each side, which covers the edges of the paint.
            foreach (var p in pts) batch.Add(big, new Vector3(p, 0), rub);
            d.Draw(rt, new CameraView(0, 0, 100), batch);
            var r = d.ReadBack(rt);
            d.Release(rt);
            return r;
        });
        for (int i = 0; i < erased.Pixels.Length; i += 4)
            Assert.Equal((255, 255, 255, 0), (erased.Pixels[i], erased.Pixels[i + 1], erased.Pixels[i + 2], erased.Pixels[i + 3]));
    }

    [Fact]
    public void WholeTargetCopyIsExact()
    {
        var (a, b) = GpuThread.Run(d =>
        {
            var src = d.CreateRenderTarget(300, 170);
            var dst = d.CreateRenderTarget(300, 170);
            d.Clear(src, Color.Blank);
            // Filled with opaque green so that any pixel the copy misses stands out.
            d.Clear(dst, new Color(0, 1, 0, 1));
            var batch = new DrawBatch();
            var mesh = MeshGenerator.CreateMesh(20, 20);
            // Scaled by 0.6 to fit the smaller target, and half transparent so that the copy has
            // to carry partial alpha unchanged, not blend it.
            foreach (var p in StrokePoints()) batch.Add(mesh, new Vector3(p.X * 0.6f, p.Y * 0.6f, 0), new Material(ShaderKind.Brush) { color = new Color(1, 0.5f, 0, 0.5f) });
            d.Draw(src, new CameraView(0, 0, 85), batch);
            d.Copy(src, dst);
            var r = (d.ReadBack(src), d.ReadBack(dst));
            d.Release(src); d.Release(dst);
            return r;
        });
        Assert.Equal(a.Pixels, b.Pixels);
    }

    [Fact]
    public void RegionsReadAndWriteTheTargetsOwnBytes()
    {
        RegionRoundTrip(new SoftwareRenderDevice());
        // The same checks run on both devices; the returned 0 is not used.
        GpuThread.Run(d => { RegionRoundTrip(d); return 0; });
    }

    static void RegionRoundTrip(IRenderDevice d)
    {
        // Odd sizes make a row or column that is off by one show up.
        const int W = 301, H = 171;
        var rt = d.CreateRenderTarget(W, H);
        d.Clear(rt, Color.Blank);
        var batch = new DrawBatch();
        var mesh = MeshGenerator.CreateMesh(30, 30);
        // half-transparent paint, so that the raw bytes are premultiplied and differ from the read-back's
        // a diagonal from near the bottom-left through the top-right corner
        var paint = new Material(ShaderKind.Brush) { color = new Color(0.2f, 0.7f, 0.4f, 0.6f) };
        // Centres run from (-140, -80) to (160, 85) in steps shorter than a stamp, so the paint is
        // continuous and overlaps.
        for (int i = 0; i <= 150; i++) batch.Add(mesh, new Vector3(-140 + i * 2f, -80 + i * 1.1f, 0), paint);
        d.Draw(rt, new CameraView(0, 0, H / 2), batch);
        var whole = d.ReadBack(rt);

        // a region read is the same part of the whole read-back, the top-right corner and an inner one
        foreach (var r in new[] { new RectInt(230, 100, 71, 71), new RectInt(17, 33, 90, 41), new RectInt(0, 0, W, H) })
        {
            var raw = new byte[r.width * r.height * 4];
            d.ReadPixels(rt, r, raw);
            // Makes sure the region holds partly covered paint; comparing blank or solid areas
            // would prove little about premultiplied bytes.
            Assert.Contains(raw, b => b != 0 && b != 255);
            var straight = new byte[raw.Length];
            SoftwareRenderDevice.Unpremultiply(raw, r.width, r.height, straight);
            for (int j = 0; j < r.height; j++)
            {
                // Region rows count from the bottom, while the whole image and the unpremultiplied
                // copy start at the top. For the corner region, j = 0 is row 170 from the bottom
                // and so row 0 of the image.
                int wholeRow = H - 1 - (r.y + r.height - 1 - j);
                Assert.True(straight.AsSpan(j * r.width * 4, r.width * 4).SequenceEqual(whole.Pixels.AsSpan((wholeRow * W + r.x) * 4, r.width * 4)), $"row {j} of {r}");
            }
        }

        // written bytes come back exactly, count as a change of that region only, and leave the rest alone
        var w = new RectInt(263, 129, 38, 42);
        var pattern = new byte[w.width * w.height * 4];
        // The fixed seed repeats the same bytes each run. Random bytes include colours greater
        // than their alpha, so they survive only if the device stores them without converting.
        new Random(5).NextBytes(pattern);
        // Discards the changes recorded by the drawing, so the next call reports the write alone.
        rt.TakeChanges();
        d.WritePixels(rt, w, pattern);
        Assert.Equal(w, rt.TakeChanges());
        var back = new byte[pattern.Length];
        d.ReadPixels(rt, w, back);
        Assert.Equal(pattern, back);
        var after = new byte[W * H * 4];
        var before = new byte[W * H * 4];
        d.ReadPixels(rt, new RectInt(0, 0, W, H), after);
        // Overwrites the region with zeros. Despite its name, before is read after this write and
        // after is read ahead of it; only pixels inside the region may differ between the two.
        d.WritePixels(rt, w, new byte[pattern.Length]);
        d.ReadPixels(rt, new RectInt(0, 0, W, H), before);
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                bool inside = x >= w.x && x < w.xMax && y >= w.y && y < w.yMax;
                int o = (y * W + x) * 4;
                // The four bytes joined with OR are zero only if each of them is.
                if (inside) Assert.Equal(0, before[o] | before[o + 1] | before[o + 2] | before[o + 3]);
                else Assert.True(after.AsSpan(o, 4).SequenceEqual(before.AsSpan(o, 4)), $"pixel {x}, {y} outside the write changed");
            }
        // Starts at 291 and is 11 wide, one column past the width of 301. The buffer has the right
        // 44 bytes, so only the region can be the cause of the exception.
        Assert.Throws<ArgumentOutOfRangeException>(() => d.ReadPixels(rt, new RectInt(W - 10, 0, 11, 1), new byte[44]));
        d.Release(rt);
    }

    [Fact]
    public void AShrunkenPictureAveragesItsPremultipliedColourSoEdgesKeepTheirHue()
    {
        // one-pixel stripes of opaque red and clear white, drawn 16 times smaller: a straight-alpha
        // average of those texels would turn pink
        var stripes = new ImageData(64, 64);
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
                if (x % 2 == 0) stripes.SetBytes(x, y, 255, 0, 0, 255); else stripes.SetBytes(x, y, 255, 255, 255, 0);
        var img = GpuThread.Run(d =>
        {
            var tex = d.CreateTexture(stripes);
            var rt = d.CreateRenderTarget(16, 16);
            d.Clear(rt, Color.Blank);
            var batch = new DrawBatch();
            // The 64 texel picture lands on 4 x 4 pixels, as the camera shows 16 units over 16
            // pixels.
            batch.Add(MeshGenerator.GenerateQuad(new Vector3(4, 4, 0), new Vector3(2, 2, 0)), Vector3.Zero, new Material(ShaderKind.Unlit) { mainTexture = tex });
            d.Draw(rt, new CameraView(0, 0, 8), batch);
            var r = d.ReadBack(rt);
            d.Release(rt);
            d.Release(tex);
            return r;
        });
        // Looks only at the middle four pixels, which lie wholly inside the picture. Half the
        // texels are opaque, so alpha should be near 128 while the colour stays pure red; a
        // straight average would put green and blue near 128 too.
        for (int y = 7; y <= 8; y++)
            for (int x = 7; x <= 8; x++)
            {
                var (r, g, b, a) = img.GetBytes(x, y);
                Assert.InRange(a, 118, 138);
                Assert.True(r > 240 && g < 12 && b < 12, $"({r}, {g}, {b}, {a}) at {x}, {y}");
            }
    }

    [Fact]
    public void TheFontIsReadyWhenTextIsFirstMeasured()
    {
        var ttf = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "assets", "Fonts", "Quicksand-Bold.ttf"));
        var (font, small, big, wide, plain) = GpuThread.Run(d =>
        {
            var f = d.LoadFont(ttf, "Quicksand-Bold");
            // Measured in the same run as the load with no drawing between, so the glyph sizes
            // must be available straight away.
            return (f, d.MeasureText(f, "Draw", 40), d.MeasureText(f, "Draw", 80), d.MeasureText(f, "Draw along", 40), d.MeasureText(null, "Draw", 40));
        });
        Assert.True(small.X > 0 && small.Y == 40);
        Assert.InRange(big.X / small.X, 1.9f, 2.1f);
        Assert.True(wide.X > small.X * 2);
        // A null font is measured with different glyphs, so equal widths would suggest that the
        // loaded font was not used.
        Assert.NotEqual(plain.X, small.X);
        Assert.Equal("Quicksand-Bold", font.name);
    }

    static int Count(ImageData img)
    {
        int n = 0;
        // Starts at 3 to step through the alpha bytes, and counts a pixel as painted from alpha
        // 128 up.
        for (int i = 3; i < img.Pixels.Length; i += 4) if (img.Pixels[i] > 127) n++;
        return n;
    }

    /// <summary>Edge pixels may differ a little (the GPU estimates the edge slope per 2x2 block); no pixel far off.</summary>
    internal static void AssertClose(ImageData a, ImageData b, int tolerance)
    {
        int worst = 0, bad = 0;
        for (int i = 0; i < a.Pixels.Length; i += 4)
        {
            int da = Math.Abs(a.Pixels[i + 3] - b.Pixels[i + 3]);
            worst = Math.Max(worst, da);
            if (da > tolerance) bad++;
        }
        // Compares alpha only. At most one pixel in a thousand may exceed the tolerance, and none
        // may differ by more than 80: a 400 x 200 image allows 80 such pixels.
        Assert.True(bad * 1000 <= a.Pixels.Length / 4 && worst <= 80, $"{bad} pixels differ in alpha by more than {tolerance} (worst {worst})");
    }
}
