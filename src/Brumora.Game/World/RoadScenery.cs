using Brumora.Game.Race;
using Brumora.Platform;
using Brumora.Platform.Scene;

namespace Brumora.Game.World;

/// <summary>Sky, fog and light follow the road type, easing over a couple of seconds when it changes.</summary>
public sealed class RoadScenery : Behaviour
{
    private const float BlendPerSecond = 0.6f;

    /// <summary>Sky top, horizon (also the fog) and sunlight of road types 1 to 5.</summary>
    private static readonly (Color Top, Color Horizon, Color Sun)[] Palettes =
    [
        (Color.Hex(0x3B78C9), Color.Hex(0xC9DDEB), Color.Hex(0xFFF4E0)), // city
        (Color.Hex(0x2F8BE0), Color.Hex(0xCDEBF7), Color.Hex(0xFFF8E6)), // countryside
        (Color.Hex(0x3C8FD8), Color.Hex(0xF2DDB4), Color.Hex(0xFFE9C2)), // desert
        (Color.Hex(0x1E88D8), Color.Hex(0xBDE7F2), Color.Hex(0xFFFFF0)), // coast
        (Color.Hex(0x7C9CC0), Color.Hex(0xE6EDF3), Color.Hex(0xF2F6FF)), // snow
    ];

    private bool _placed;

    /// <summary>Sky top, horizon (also the fog) and sunlight of road type 1 to 5.</summary>
    internal static (Color Top, Color Horizon, Color Sun) Palette(int roadType) => Palettes[Math.Clamp(roadType, 1, 5) - 1];

    protected override void Update()
    {
        var (top, horizon, sun) = Palette(CoreGame.roadtype);
        var env = engine.Environment;
        var t = _placed ? Math.Min(1f, Time.deltaTime * BlendPerSecond) : 1f;
        _placed = true;
        env.SkyTop = Color.Lerp(env.SkyTop, top, t);
        env.SkyHorizon = Color.Lerp(env.SkyHorizon, horizon, t);
        env.FogColor = env.SkyHorizon;
        env.SunColor = Color.Lerp(env.SunColor, sun, t);
    }
}
