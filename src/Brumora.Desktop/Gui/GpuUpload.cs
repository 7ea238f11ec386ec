using Raylib_cs;

namespace Brumora.Desktop.Gui;

/// <summary>Uploads premultiplied RGBA pixels as a clamped, filtered texture.</summary>
internal static unsafe class GpuUpload
{
    /// <summary>Uploads every level of the chain, filtered between levels, so images drawn smaller stay clean.</summary>
    public static Texture2D Premultiplied(MipChain chain)
    {
        var image = new Image
        {
            Data = chain.Pointer,
            Width = chain.Width,
            Height = chain.Height,
            Mipmaps = chain.Levels,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
        var tex = Raylib.LoadTextureFromImage(image);
        Raylib.SetTextureFilter(tex, chain.Levels > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        return tex;
    }

    public static Texture2D Premultiplied(byte[] rgba, int width, int height, bool mipmaps)
    {
        Texture2D tex;
        fixed (byte* data = rgba)
        {
            var image = new Image
            {
                Data = data,
                Width = width,
                Height = height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            tex = Raylib.LoadTextureFromImage(image);
        }
        if (mipmaps)
        {
            // Mipmaps of premultiplied pixels average correctly, so images drawn smaller (the logo) stay clean.
            Raylib.GenTextureMipmaps(&tex);
            Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        }
        else
        {
            Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        }
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        return tex;
    }
}
