using Brumora.Desktop.Gui;
using Brumora.Desktop.Services;
using Brumora.Desktop.World;
using Brumora.Platform.Diagnostics;
using Brumora.Platform.Gui;
using Raylib_cs;

namespace Brumora.Desktop.Host;

/// <summary>
/// The 480 x 800 picture the window shows: the world, the GUI over it and the platform services' drawing on top,
/// composed in a render texture. A frame whose world, GUI and services would draw what the last one did keeps the
/// composed picture, so a static screen costs one copy to the window a frame instead of a full redraw.
/// </summary>
public sealed class VirtualScreen : IDisposable
{
    private readonly RenderTexture2D _target;
    private bool _composed;
    private bool _exact;

    public VirtualScreen(int width, int height)
    {
        Width = width;
        Height = height;
        _target = Raylib.LoadRenderTexture(width, height);
        Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
    }

    public int Width { get; }
    public int Height { get; }
    public RenderTexture2D Target => _target;

    /// <summary>True when the last <see cref="Compose"/> kept the picture before it.</summary>
    public bool Kept { get; private set; }

    /// <summary>
    /// Brings the picture up to date after <see cref="WorldRenderer.Render"/>; <paramref name="guiStart"/> gets the
    /// moment the GUI's drawing began (for the frame figures).
    /// </summary>
    public void Compose(WorldRenderer world, GuiRenderer gui, IReadOnlyList<GuiCommand> commands, DesktopPlatformServices services, out long guiStart)
    {
        Kept = _composed && !world.PictureChanged && !services.Animating && gui.WouldDrawSame(commands);
        if (Kept)
        {
            guiStart = System.Diagnostics.Stopwatch.GetTimestamp();
            return;
        }
        Raylib.BeginTextureMode(_target);
        world.Present();
        guiStart = System.Diagnostics.Stopwatch.GetTimestamp();
        gui.Draw(commands);
        services.Draw(gui);
        Raylib.EndTextureMode();
        _composed = true;
    }

    /// <summary>Copies the picture into the window's letterbox; call between BeginDrawing and EndDrawing.</summary>
    public void Present(Letterbox letterbox)
    {
        // At one to one the picture covers the window on whole pixels: no bars to clear, and sampling the nearest
        // texel is exact and cheaper for a software renderer than filtering.
        var exact = letterbox.Scale == 1f && letterbox.X == 0f && letterbox.Y == 0f
            && Raylib.GetScreenWidth() == Width && Raylib.GetScreenHeight() == Height;
        if (exact != _exact)
        {
            _exact = exact;
            Raylib.SetTextureFilter(_target.Texture, exact ? TextureFilter.Point : TextureFilter.Bilinear);
        }
        if (!exact) Raylib.ClearBackground(Color.Black);
        OpaqueBlit.Draw(_target.Texture,
            new Rectangle(0, 0, Width, -Height),   // render textures are stored upside down
            new Rectangle(letterbox.X, letterbox.Y, letterbox.Width, letterbox.Height));
    }

    /// <summary>Writes the picture as an opaque PNG; false (and one log line naming <paramref name="what"/>) when it cannot.</summary>
    public bool SavePng(string file, GameLog log, string what)
    {
        var image = Raylib.LoadImageFromTexture(_target.Texture);
        try
        {
            Raylib.ImageFlipVertical(ref image);
            // Translucent drawing leaves alpha below 1 in the render texture; the picture is opaque.
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
            var full = Path.GetFullPath(file);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            if (Raylib.ExportImage(image, full)) return true;
            log.Error($"Could not write {what} {full}.");
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Could not write {what} {file}: {e.Message}");
            return false;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public void Dispose() => Raylib.UnloadRenderTexture(_target);
}
