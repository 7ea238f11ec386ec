using System.Numerics;

namespace Brumora.Game.Content.Models;

/// <summary>Points in the models' own space that the race needs when it sets up its templates.</summary>
public static class ModelAnchors
{
    /// <summary>The exhaust tip of a player bike (its own space, rear along +z): where the "flame" model goes.</summary>
    public static Vector3 FlameMount(string bikeModel) =>
        BikeModels.ExhaustTips.TryGetValue(bikeModel, out var tip)
            ? tip
            : throw new ArgumentException($"\"{bikeModel}\" is not a bike model.", nameof(bikeModel));

    /// <summary>
    /// Offsets of the coins of one group from the group's origin: a row of five along z, shifted 0.8 to the left so
    /// that groups placed at x = -0.5, 0.8 and 2.2 put their coins on the lanes at -1.3, 0 and 1.4.
    /// </summary>
    public static IReadOnlyList<Vector3> CoinGroup { get; } =
        [new(-0.8f, 0, 0), new(-0.8f, 0, 1.6f), new(-0.8f, 0, 3.2f), new(-0.8f, 0, 4.8f), new(-0.8f, 0, 6.4f)];

    /// <summary>Height of a coin's centre above its origin (the coin model floats; place coin objects at road level).</summary>
    public const float CoinCentreHeight = ItemModels.CoinCentreY;
}
