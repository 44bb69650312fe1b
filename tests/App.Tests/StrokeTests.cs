using System.Numerics;
using DrawAlong.Engine;

namespace DrawAlong.App.Tests;

public class StrokeTests
{
    [Fact]
    public void DragLeavesStampsOnCanvas()
    {
        using var app = AppHost.DrawingPage();
        var d = app.Drawing;
        Assert.NotNull(d.rt);
        var path = Enumerable.Range(0, 12).Select(i => app.ScreenOfCanvas(100 + i * 20, 200)).ToArray();
        app.Host.Drag(path);
        var img = app.Canvas();
        var c = img.GetPixelFromBottom(150, 200);
        Assert.Equal(255, Color.ToByte(c.a));
    }
}
