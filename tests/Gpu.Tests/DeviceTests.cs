using System.Numerics;
using DrawAlong.App.Painting;
using DrawAlong.Engine;

namespace DrawAlong.Gpu.Tests;

public class DeviceTests
{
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
        AssertClose(sw, gpu, 40);
    }

    internal static void AssertClose(ImageData a, ImageData b, int tolerance)
    {
        int worst = 0, bad = 0;
        for (int i = 0; i < a.Pixels.Length; i += 4)
        {
            int da = Math.Abs(a.Pixels[i + 3] - b.Pixels[i + 3]);
            worst = Math.Max(worst, da);
            if (da > tolerance) bad++;
        }
        Assert.True(bad == 0, $"{bad} pixels differ in alpha by more than {tolerance} (worst {worst})");
    }
}
