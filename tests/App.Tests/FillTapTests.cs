using System.Numerics;
using DrawAlong.App.Painting;
using DrawAlong.Engine;

namespace DrawAlong.App.Tests;

public class FillTapTests
{
    [Fact]
    public void ATapFillsWhereTheButtonWentDownEvenWhenThePointerMovedOnInThatFrame()
    {
        using var app = AppHost.DrawingPage();
        var d = app.Drawing;
        int w = d.rt!.width, h = d.rt.height;
        d.SetBrushSize(12);
        // a wall from the bottom edge to the top: the halves are two regions
        app.Host.Drag(Enumerable.Range(0, 9).Select(i => app.ScreenOfCanvas(w / 2, i * (h - 1) / 8f)).ToArray());
        app.Host.Tap(app.Named<Button>("Fill").layoutRect);
        var red = new Color(1, 0, 0, 1);
        d.SetColor(red);
        Vector2 left = app.ScreenOfCanvas(w / 4, h / 2), right = app.ScreenOfCanvas(3 * w / 4, h / 2);

        // a slow frame: the press and the pointer's move past the wall arrive together
        app.Host.input.path.AddRange([left, right]);
        app.Host.Press(right);
        app.Host.Release();
        var c = app.Canvas();
        Assert.Equal(red, c.GetPixelFromBottom(w / 4, h / 2));
        Assert.Equal(0, c.GetPixelFromBottom(3 * w / 4, h / 2).a);

        // the page's own fill at the pointer goes by the press as well
        var blue = new Color(0, 0, 1, 1);
        d.SetColor(blue);
        Assert.True(d.FillAtPointer());
        c = app.Canvas();
        Assert.Equal(blue, c.GetPixelFromBottom(w / 4, h / 2));
        Assert.Equal(0, c.GetPixelFromBottom(3 * w / 4, h / 2).a);
    }
}
