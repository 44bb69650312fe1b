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

    /// <summary>Ads are off unless a test asks for them, so the other tests see the app as it is without.</summary>
    public AppHost(int width = 1920, int height = 1080, string? tempRoot = null, bool ads = false)
    {
        Host = new HeadlessHost(width, height, tempRoot);
        DrawAlongApp.Register(Host.Game, new AppOptions(Ads: ads));
    }

    /// <summary>The long-lived managers, as the splash leaves them for the pages.</summary>
    public void AddManagers(string imageName = "Cat6")
    {
        Startup.DisablePanel.Create().ImageName = imageName;
        Audio.SoundManager.CreateInScene();
    }

    /// <summary>The drawing page; <paramref name="beforeStart"/> runs once its objects exist, before they start.</summary>
    public static AppHost DrawingPage(int width = 1920, int height = 1080, Action<AppHost>? beforeStart = null)
    {
        var app = new AppHost(width, height);
        app.AddManagers();
        var op = app.Host.Game.Scenes.LoadSceneAsync("Game Play")!;
        app.Host.RunUntil(() => op.isDone);
        beforeStart?.Invoke(app);
        app.Host.Frames(3);
        return app;
    }

    /// <summary>A short horizontal stroke around a canvas point (pixels from the canvas centre).</summary>
    public void StrokeAt(float cx, float cy, float length = 60)
    {
        var d = Drawing;
        float w = d.rt!.width, h = d.rt.height;
        var pts = Enumerable.Range(0, 8).Select(i => ScreenOfCanvas(w / 2 + cx - length / 2 + i * length / 7, h / 2 + cy)).ToArray();
        Host.Drag(pts);
    }

    /// <summary>Whether the canvas holds paint at a point (pixels from the canvas centre).</summary>
    public bool PaintedAt(float cx, float cy)
    {
        var img = Canvas();
        return img.GetPixelFromBottom((int)(img.Width / 2 + cx), (int)(img.Height / 2 + cy)).a > 0.5f;
    }

    public Drawing Drawing => Find<Drawing>()!;

    public T? Find<T>() where T : class
    {
        var list = new List<T>();
        foreach (var r in Host.Game.Scenes.ActiveScene.RootObjects) r.GetComponentsInChildren(list);
        foreach (var r in Host.Game.Scenes.Persistent.RootObjects) r.GetComponentsInChildren(list);
        return list.FirstOrDefault();
    }

    /// <summary>The component of that type on the object of that name.</summary>
    public T Named<T>(string name) where T : Component
    {
        var all = new List<T>();
        foreach (var r in Host.Game.Scenes.ActiveScene.RootObjects) r.GetComponentsInChildren(all);
        return all.First(c => c.sceneObject.name == name);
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
