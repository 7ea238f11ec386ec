using System.Numerics;

namespace Brumora.Platform.Scene;

/// <summary>Sky, fog and light of the current scene, as hosts draw them.</summary>
public sealed class SceneEnvironment
{
    public Color SkyTop { get; set; } = Color.Hex(0x3A7BD5);
    public Color SkyHorizon { get; set; } = Color.Hex(0xBFE3F5);
    public Color FogColor { get; set; } = Color.Hex(0xBFE3F5);

    /// <summary>Distance at which fog begins, and at which it hides everything.</summary>
    public float FogStart { get; set; } = 35f;

    public float FogEnd { get; set; } = 60f;

    /// <summary>Direction the sunlight travels in (normalised by hosts).</summary>
    public Vector3 SunDirection { get; set; } = new(-0.4f, -1f, 0.35f);

    public Color SunColor { get; set; } = new(1f, 0.97f, 0.9f);
    public Color Ambient { get; set; } = new(0.45f, 0.48f, 0.55f);

    /// <summary>Background colour for screens without a 3D world (menus).</summary>
    public Color Clear { get; set; } = Color.Hex(0x10182B);

    public void Reset()
    {
        var d = new SceneEnvironment();
        SkyTop = d.SkyTop;
        SkyHorizon = d.SkyHorizon;
        FogColor = d.FogColor;
        FogStart = d.FogStart;
        FogEnd = d.FogEnd;
        SunDirection = d.SunDirection;
        SunColor = d.SunColor;
        Ambient = d.Ambient;
        Clear = d.Clear;
    }
}
