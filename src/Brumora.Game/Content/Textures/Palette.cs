/*
 * Holds the fixed colours that the art classes read while they build their shapes, so a change
 * here recolours each texture and style that uses the value. Every field is static readonly and
 * set once, so no call order matters. The optional second argument of Color.Hex is the opacity.
 */
using Brumora.Platform;

namespace Brumora.Game.Content.Textures;

/// <summary>The GUI's colours: saturated button themes, deep navy panels, white captions with dark outlines.</summary>
internal static class Palette
{
    public static readonly ButtonTheme Green = new(Color.Hex(0x8BE86A), Color.Hex(0x2E9B2A), Color.Hex(0x0F4A12));
    /// <summary>
    /// MenuArt's slider track and knob repeat the first two values as literals, so they don't
    /// follow a change here.
    /// </summary>
    public static readonly ButtonTheme Blue = new(Color.Hex(0x6ACDFF), Color.Hex(0x1B6AD0), Color.Hex(0x0A2E66));
    public static readonly ButtonTheme Orange = new(Color.Hex(0xFFC857), Color.Hex(0xF07A10), Color.Hex(0x6E3204));
    public static readonly ButtonTheme Red = new(Color.Hex(0xFF7272), Color.Hex(0xC8262B), Color.Hex(0x560A0E));
    public static readonly ButtonTheme Purple = new(Color.Hex(0xC79BFF), Color.Hex(0x6E3BCB), Color.Hex(0x2D1266));
    public static readonly ButtonTheme Gold = new(Color.Hex(0xFFE27A), Color.Hex(0xE8A317), Color.Hex(0x6A4300));

    public static readonly Color White = Color.White;
    public static readonly Color Ink = Color.Hex(0x0D1326);
    /// <summary>
    /// Drawn before the body and 3 pixels lower in the score panel and name field, so only a lower
    /// rim shows.
    /// </summary>
    public static readonly Color Shadow = new(0f, 0f, 0.05f, 0.38f);
    public static readonly Color Gloss = new(1f, 1f, 1f, 0.34f);
    public static readonly Color GlossEnd = new(1f, 1f, 1f, 0.04f);

    public static readonly Color PanelTop = Color.Hex(0x1A2D57, 0.93f);
    public static readonly Color PanelBottom = Color.Hex(0x0A1431, 0.93f);
    public static readonly Color PanelBorder = Color.Hex(0xA9D1FF, 0.95f);
    /// <summary>
    /// Painted over a panel, where its 0.38 opacity darkens the gradient without hiding it.
    /// </summary>
    public static readonly Color PanelWell = Color.Hex(0x050B1E, 0.38f);
    public static readonly Color BandTop = Color.Hex(0x3F78D8);
    public static readonly Color BandBottom = Color.Hex(0x1D3E8A);
    public static readonly Color BandLoseTop = Color.Hex(0xF0524E);
    public static readonly Color BandLoseBottom = Color.Hex(0x9A1C22);

    /// <summary>
    /// Same RGB as PanelBorder and EmptyEdge, but opaque; the three are set separately.
    /// </summary>
    public static readonly Color Sky = Color.Hex(0xA9D1FF);
    public static readonly Color Amber = Color.Hex(0xFFD54F);
    public static readonly Color CoinRim = Color.Hex(0xE89B12);
    public static readonly Color CoinFace = Color.Hex(0xFFD84A);
    public static readonly Color CoinDark = Color.Hex(0x6E4400);
    public static readonly Color Bolt = Color.Hex(0xFFE34D);
    public static readonly Color BoltDark = Color.Hex(0x4F3300);
    public static readonly Color MagnetRed = Color.Hex(0xF0333E);
    public static readonly Color MagnetDark = Color.Hex(0x4A060B);
    public static readonly Color Steel = Color.Hex(0xE4EAF2);
    public static readonly Color HeartRed = Color.Hex(0xFF3B5C);
    public static readonly Color HeartDark = Color.Hex(0x4C0716);
    /// <summary>
    /// OverlayArt varies the opacity through WithAlpha: side strip 16 of 32 has t = 0.5, giving 0.5
    /// × 0.25 = 0.125.
    /// </summary>
    public static readonly Color Blood = Color.Hex(0xA8000F);
    public static readonly Color BloodDark = Color.Hex(0x5E0008);
    public static readonly Color Empty = Color.Hex(0x0A1431, 0.55f);
    public static readonly Color EmptyEdge = Color.Hex(0xA9D1FF, 0.35f);
}
