using Brumora.Platform;

namespace Brumora.Game.Content.Textures;

/// <summary>A button's vertical gradient and its darker outline (also used to outline its caption).</summary>
internal readonly record struct ButtonTheme(Color Top, Color Bottom, Color Outline);
