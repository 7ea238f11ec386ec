using Brumora.Platform;

namespace Brumora.Game.Scenes;

/// <summary>Every GUI image and style of the game on display, for reviewing the art.</summary>
public static class GuiGalleryScene
{
    public static void Build(Engine engine)
    {
    }
}
