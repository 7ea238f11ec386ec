using Brumora.Platform;

namespace Brumora.Game.Scenes;

public static class GameScenes
{
    public static void RegisterAll(Engine engine)
    {
        engine.Scenes.Register(SceneNames.Intro, static e => { });
        engine.Scenes.Register(SceneNames.Menu, static e => { });
        engine.Scenes.Register(SceneNames.SelectCar, static e => { });
        engine.Scenes.Register(SceneNames.Race, RaceScene.Build);
        engine.Scenes.Register(SceneNames.Gallery, GalleryScene.Build);
        engine.Scenes.Register(SceneNames.GuiGallery, GuiGalleryScene.Build);
    }
}
