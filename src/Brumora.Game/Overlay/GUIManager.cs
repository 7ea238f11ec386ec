using Brumora.Platform.Scene;

namespace Brumora.Game.Overlay;

/// <summary>The in-race overlay; it owns the pause and game-over flags that every race script obeys.</summary>
public partial class GUIManager : Behaviour
{
    public static bool ispaused;
    public static bool islosed;
    public static bool isPausedResume;
    public static bool sblood;
}
