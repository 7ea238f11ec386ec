using Brumora.Game.Overlay;
using Brumora.Game.Race;
using Brumora.Game.World;

namespace Brumora.Game;

/// <summary>The class-wide values of the game, as they stand when the program starts.</summary>
public static class GameState
{
    /// <summary>Puts every class-wide value back to its program-start value (a fresh program run).</summary>
    public static void ResetToProgramStart()
    {
        CoreGame.moveSpeed = 0;
        CoreGame.accelerationSpeed = 0;
        CoreGame.roadtype = 1;
        CoreGame.introtype = true;
        CoreGame.istransformer = false;
        CoreGame.ismagnet = false;
        CoreGame.scores = 0;
        CoreGame.top_scores = 0;
        CoreGame.carlevel = 0;
        CoreGame.health = 0;
        CoreGame.hasInternet = false;
        CoreGame.canGo = false;
        GUIManager.ispaused = false;
        GUIManager.islosed = false;
        GUIManager.isPausedResume = false;
        GUIManager.sblood = false;
        PlayerControl.myCarX = 0;
        ScorePlane.crashCar = false;
        Ads.MediationAds.instance = null;
    }
}
