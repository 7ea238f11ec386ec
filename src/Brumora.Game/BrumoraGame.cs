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
        // Controls drawn without a style of their own (the "Change Name" field) use the game's skin.
        engine.Gui.DefaultSkin = Content.Textures.GameStyles.DefaultSkin;
        GameScenes.RegisterAll(engine);
        Ads.AdsBootstrap.Install(engine);
    }
}
