using DrawAlong.App.Scenes;
using DrawAlong.Engine;

namespace DrawAlong.App;

/// <summary>Registers the scenes and starts the first one.</summary>
public static class DrawAlongApp
{
    public static void Register(Game game)
    {
        game.Scenes.Register(new SceneDefinition(HomePageScene.BuildIndex, HomePageScene.Name, HomePageScene.Build));
        game.Scenes.Register(new SceneDefinition(2, GamePlayScene.Name, GamePlayScene.Build));
    }

    public static void Start(Game game)
    {
        Register(game);
        game.Scenes.LoadSceneAsync(GamePlayScene.Name);
    }
}
