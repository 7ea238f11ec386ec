namespace Brumora.Game.Race;

/// <summary>The five bikes by vehicle index 0 to 4, the index stored under "car_selected".</summary>
public static class Vehicles
{
    public static readonly IReadOnlyList<Vehicle> All =
    [
        new("indian", 0.55f, 0.15f, 2, 10, "PRI MOTO", 0),
        new("dirtbike", 0.575f, 0.2f, 2, 15, "DIRTBIKE", 7000),
        new("scooter", 0.625f, 0.25f, 2, 20, "SCOTTER", 25000),
        new("harley", 0.7f, 0.3f, 3, 25, "HARLEY", 50000),
        new("ducati", 0.75f, 0.35f, 3, 30, "DUCATI", 100000),
    ];

    public static int Count => All.Count;

    public static bool IsValid(int index) => index >= 0 && index < All.Count;

    /// <summary>Points for a coin taken on bike <paramref name="index"/>; none for an unknown index.</summary>
    public static int CoinPoints(int index) => IsValid(index) ? All[index].CoinPoints : 0;
}
