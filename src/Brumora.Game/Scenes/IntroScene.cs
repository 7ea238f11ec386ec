using Brumora.Game.Menu;
using Brumora.Platform;
using Brumora.Platform.Scene;

namespace Brumora.Game.Scenes;

/// <summary>The first scene of every start: a black screen behind the intro movie, and the intro's script.</summary>
public static class IntroScene
{
    public static void Build(Engine engine)
    {
        engine.Environment.Clear = Color.Black;
        engine.Environment.SkyTop = Color.Black;
        engine.Environment.SkyHorizon = Color.Black;
        engine.Environment.FogColor = Color.Black;
        engine.CreateObject(Engine.MainCameraName).AddComponent<Camera>();
        engine.CreateObject("IntroClip").AddComponent<IntroClip>();
    }
}
