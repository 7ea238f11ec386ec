using Brumora.Game.Scenes;
using Brumora.Platform;

namespace Brumora.Game;

/// <summary>Installs the game into an engine: content, scenes and the services the scripts expect.</summary>
public static class BrumoraGame
{
    public static string FirstScene => SceneNames.Intro;

    public static void Install(Engine engine)
    {
        Content.Models.GameModels.RegisterAll(engine.Models);
        GameScenes.RegisterAll(engine);
        Ads.AdsBootstrap.Install(engine);
    }
}
