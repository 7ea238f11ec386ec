/*
 * Pairs scene names with the Build methods that fill an engine with their objects; the methods are
 * passed as delegates, not called here.
 */
using Brumora.Platform;

namespace Brumora.Game.Scenes;

public static class GameScenes
{
    public static void RegisterAll(Engine engine)
    {
        engine.Scenes.Register(SceneNames.Intro, IntroScene.Build);
        engine.Scenes.Register(SceneNames.Menu, MenuScene.Build);
        engine.Scenes.Register(SceneNames.SelectCar, SelectCarScene.Build);
        engine.Scenes.Register(SceneNames.Race, RaceScene.Build);
        // The two galleries display art for review and read their settings when Build runs, not at
        // registration.
        engine.Scenes.Register(SceneNames.Gallery, GalleryScene.Build);
        engine.Scenes.Register(SceneNames.GuiGallery, GuiGalleryScene.Build);
        engine.Scenes.Register(SceneNames.IntroReel, IntroReelScene.Build);
    }
}
