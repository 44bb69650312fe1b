using System.Numerics;
using DrawAlong.App;
using DrawAlong.App.Painting;
using DrawAlong.Engine;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace DrawAlong.App.Tests;

/// <summary>The app in a headless host, started on a given scene.</summary>
public sealed class AppHost : IDisposable
{
    public readonly HeadlessHost Host;

    public AppHost(int width = 1920, int height = 1080, string? tempRoot = null)
    {
        Host = new HeadlessHost(width, height, tempRoot);
        DrawAlongApp.Register(Host.Game);
    }

    public static AppHost DrawingPage(int width = 1920, int height = 1080)
    {
        var app = new AppHost(width, height);
        app.Host.Game.Scenes.LoadSceneAsync("Game Play");
        app.Host.Frames(4);
        return app;
    }

    public Drawing Drawing => Find<Drawing>()!;

    public T? Find<T>() where T : class
    {
        var list = new List<T>();
        foreach (var r in Host.Game.Scenes.ActiveScene.RootObjects) r.GetComponentsInChildren(list);
        foreach (var r in Host.Game.Scenes.Persistent.RootObjects) r.GetComponentsInChildren(list);
        return list.FirstOrDefault();
    }

    /// <summary>Screen point of a canvas pixel centre (canvas pixels counted from the bottom-left).</summary>
    public Vector2 ScreenOfCanvas(float cx, float cy)
    {
        var d = Drawing;
        var r = d.DrawingArea.WorldRect;
        return new Vector2(r.x + (cx + 0.5f) / d.rt!.width * r.width, r.y + (cy + 0.5f) / d.rt.height * r.height);
    }

    public ImageData Canvas() => Host.Device.ReadBack(Drawing.rt!);

    public void Dispose() => Host.Dispose();
}
