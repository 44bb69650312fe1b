using DrawAlong.App.Home;
using DrawAlong.App.Painting;
using DrawAlong.App.Startup;
using DrawAlong.Engine;

namespace DrawAlong.App.Tests;

public class FlowTests
{
    [Fact]
    public void SplashHomePictureDrawSaveAndBackToTheGallery()
    {
        using var app = new AppHost();
        DrawAlongApp.Start(app.Host.Game);
        Assert.True(app.Host.RunUntil(() => app.Host.Game.Scenes.ActiveScene.name == "Home Page", 2000));
        app.Host.Run(1f);
        var overlay = DisablePanel.Instance!;
        Assert.False(overlay.LoadingPanel!.activeOwn);
        app.Find<GameManager>()!.WelcomeParentPanel!.SetActive(false);

        // the dog tile opens the dog's guide behind the loading panel
        var dog = app.Find<GameManager>()!.ImagesContent!.Children.First(c => c.GetComponent<ImageInfo>()?.image?.sprite?.name == "Dog5");
        app.Host.Tap(dog.rect);
        Assert.Equal("Dog5", overlay.ImageName);
        Assert.True(overlay.LoadingPanel.activeOwn);
        Assert.True(app.Host.RunUntil(() => app.Host.Game.Scenes.ActiveScene.name == "Game Play" && !overlay.LoadingPanel.activeOwn, 600));
        Assert.Equal("1/5", app.Find<Guide.CanvasManager>()!.StepsCountText!.text);

        app.StrokeAt(0, 0);
        app.Drawing.SaveImage();
        var saved = app.Drawing.LastSavedPath!;
        Assert.True(File.Exists(saved));

        app.Drawing.Back();
        Assert.True(app.Host.RunUntil(() => app.Host.Game.Scenes.ActiveScene.name == "Home Page" && !overlay.LoadingPanel.activeOwn, 600));
        var gallery = app.Find<MyCreationGallery>()!;
        Assert.True(app.Host.RunUntil(() => gallery.TileCount == 1, 100));
        Assert.Equal(saved, gallery.Tiles.Single().fullPath);
    }
}
