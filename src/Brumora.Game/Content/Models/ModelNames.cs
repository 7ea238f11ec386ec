namespace Brumora.Game.Content.Models;

/// <summary>The names under which the game's models are registered; renderers and templates refer to them.</summary>
public static class ModelNames
{
    // Player bikes: front along local -z (the race turns them to face +z), wheels on y = 0, rider included.
    public const string BikeIndian = "bike_indian";
    public const string BikeDirtbike = "bike_dirtbike";
    public const string BikeScooter = "bike_scooter";
    public const string BikeHarley = "bike_harley";
    public const string BikeDucati = "bike_ducati";

    /// <summary>A rider on its own, in the cruiser pose; the bikes carry their own.</summary>
    public const string Rider = "rider";

    /// <summary>Exhaust flame: its base at the origin, pointing along +z (the bike's rear).</summary>
    public const string Flame = "flame";

    public const string ShadowBlob = "shadow_blob";

    // Road segments: origin at the segment's start, covering z 0..20.
    public const string RoadCity = "road_1";
    public const string RoadCountryside = "road_2";
    public const string RoadDesert = "road_3";
    public const string RoadCoast = "road_4";
    public const string RoadSnow = "road_5";

    public const string TunnelArch1 = "tunnelarch1";
    public const string TunnelArch2 = "tunnelarch2";
    public const string Truss = "truss";
    public const string RoadRoad = "road_road";

    // Traffic: front along local -z.
    public const string CarCar2 = "car_Car2";
    public const string CarCar1 = "car_car1";
    public const string Truck1 = "truck1";
    public const string Jeep1 = "jeep1";
    public const string Pickup1 = "pickup1";

    public const string Coin = "coin";
    public const string PickupTransformer = "pickup_transformer";
    public const string PickupMagnet = "pickup_magnet";

    public const string FxExplosion = "fx_explosion";
    public const string FxFire = "fx_fire";
    public const string FxSplash = "fx_splash";
    public const string FxThunder = "fx_thunder";
    public const string FxGold = "fx_gold";

    /// <summary>The road models by road type 1..5 (index 0 is road type 1).</summary>
    public static readonly IReadOnlyList<string> Roads = [RoadCity, RoadCountryside, RoadDesert, RoadCoast, RoadSnow];

    /// <summary>The player bikes in the order of the vehicle index 0..4.</summary>
    public static readonly IReadOnlyList<string> Bikes = [BikeIndian, BikeDirtbike, BikeScooter, BikeHarley, BikeDucati];

    /// <summary>The traffic models in the order of the traffic kinds 0..4.</summary>
    public static readonly IReadOnlyList<string> Traffic = [CarCar2, Truck1, Jeep1, Pickup1, CarCar1];
}
