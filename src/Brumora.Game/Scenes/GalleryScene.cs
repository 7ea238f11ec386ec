using Brumora.Platform;

namespace Brumora.Game.Scenes;

/// <summary>Every model of the game on display, for reviewing the art.</summary>
public static class GalleryScene
{
    public static void Build(Engine engine)
    {
    }
}
