using Brumora.Platform.Scene;

namespace Brumora.Game.World;

/// <summary>The score marker a smashed vehicle leaves behind.</summary>
public partial class ScorePlane : Behaviour
{
    /// <summary>A vehicle has been smashed by the transformer in this program run.</summary>
    public static bool crashCar;
}
