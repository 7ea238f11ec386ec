namespace Brumora.Game.Race;

/// <summary>Names and tags by which the race's scripts find each other's objects.</summary>
public static class RaceNames
{
    public const string MainCamera = Platform.Engine.MainCameraName;
    public const string Flame = "Flame";
    public const string CoinsFlyHere = "CoinsFlyHere";
    public const string Coin = "coin1";

    public const string PlayerTag = "mycar";
    public const string SplashTag = "splash";
    public const string TransformerTag = "powerup_transformer";
    public const string MagnetTag = "magnet";

    /// <summary>Tags of the five traffic vehicles.</summary>
    public static readonly string[] TrafficTags = ["Car2", "car1", "truck1", "jeep1", "pickup1"];

    public static bool IsTraffic(string tag) => Array.IndexOf(TrafficTags, tag) >= 0;
}
