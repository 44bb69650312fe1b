using System.Numerics;
using DrawAlong.RaylibBackend;
using Raylib_cs;
using static Raylib_cs.Raylib;
using EColor = DrawAlong.Engine.Color;
using Rect = DrawAlong.Engine.Rect;

namespace DrawAlong.Gpu.Tests;

public class ShapeTests
{
    /// <summary>Paints white with the UI painter into a target the size of the window; returns alpha, rows from the bottom.</summary>
    static (byte[] alpha, int w, int h) Paint(Action<RaylibPainter> draw) => GpuThread.Run(_ =>
    {
        int w = GetScreenWidth(), h = GetScreenHeight();
        var rt = LoadRenderTexture(w, h);
        BeginTextureMode(rt);
        ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
        draw(new RaylibPainter());
        EndBlendMode();
        EndTextureMode();
        var img = LoadImageFromTexture(rt.Texture);
        var a = new byte[w * h];
        unsafe
        {
            var px = (byte*)img.Data;
            for (int i = 0; i < a.Length; i++) a[i] = px[i * 4 + 3];
        }
        UnloadImage(img);
        UnloadRenderTexture(rt);
        return (a, w, h);
    });

    // centre x, y (from the bottom), half width, half height, corner radius asked for; a square with
    // its full radius is a disc
    [Theory]
    [InlineData(320, 240, 3, 3, 3, true)]
    [InlineData(320.3, 150.7, 10.4, 10.4, 10.4, true)]
    [InlineData(320.5, 240.5, 40, 40, 40, true)]
    [InlineData(320, 240, 150.5, 150.5, 150.5, true)]
    [InlineData(250.5, 200.25, 150, 100, 24, false)]
    [InlineData(320, 240, 150, 30, 50, false)] // radius beyond half the height: a pill
    public void ShapesCoverTheirAreaWithAnEdgeAboutAPixelWide(double cx, double cy, double hw, double hh, double radius, bool disc)
    {
        var c = new Vector2((float)cx, (float)cy);
        float w2 = (float)hw, h2 = (float)hh, r = MathF.Min((float)radius, MathF.Min(w2, h2));
        var (alpha, w, h) = Paint(p =>
        {
            if (disc) p.DrawCircle(c, w2, EColor.White);
            else p.DrawRoundedRect(new Rect(c.X - w2, c.Y - h2, w2 * 2, h2 * 2), (float)radius, EColor.White);
        });

        double area = 0;
        int partial = 0, wrong = 0;
        string firstWrong = "";
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int a = alpha[y * w + x];
                area += a / 255.0;
                if (a is > 0 and < 255) partial++;
                // signed distance of the pixel centre to the rounded box
                float qx = MathF.Abs(x + 0.5f - c.X) - (w2 - r), qy = MathF.Abs(y + 0.5f - c.Y) - (h2 - r);
                float d = new Vector2(MathF.Max(qx, 0), MathF.Max(qy, 0)).Length() + MathF.Min(MathF.Max(qx, qy), 0) - r;
                if ((d < -1.75f && a != 255) || (d > 1.75f && a != 0))
                {
                    if (wrong == 0) firstWrong = $"pixel ({x}, {y}) at {d:F2} px from the edge has alpha {a}";
                    wrong++;
                }
            }
        double expected = 4 * w2 * h2 - (4 - MathF.PI) * r * r;
        Assert.InRange(area, expected * 0.98, expected * 1.02);
        Assert.True(wrong == 0, $"{wrong} pixels off the shape; first: {firstWrong}");
        // a stair-stepped edge has no partly covered pixels; a blurred one has many
        double curve = 2 * MathF.PI * r;
        Assert.InRange(partial, curve * 0.6, 2 * (w2 + h2 - 2 * r) * 2 + curve * 2.5);
    }
}
