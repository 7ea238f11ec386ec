using Brumora.Platform.Gui;

namespace Brumora.Game.Content.Textures;

/// <summary>Every GUI texture of the game (screens' images and styles' frames), for painting them all at start-up.</summary>
public static class GameTextures
{
    private static readonly Lazy<IReadOnlyList<Texture>> LazyAll = new(() =>
        HudArt.Textures
            .Concat(OverlayArt.Textures)
            .Concat(MenuArt.Textures)
            .Concat(DialogArt.Textures)
            .Concat(GarageArt.Textures)
            .Concat(MenuArt.StyleTextures)
            .Concat(DialogArt.StyleTextures)
            .Concat(GameStyles.Textures)
            .Concat(Ads.AdCreatives.Textures)
            .ToArray());

    public static IReadOnlyList<Texture> All => LazyAll.Value;
}
