using Brumora.Desktop.Gui;
using Brumora.Desktop.Services;
using Brumora.Desktop.World;
using Brumora.Platform.Diagnostics;
using Brumora.Platform.Gui;
using Raylib_cs;

namespace Brumora.Desktop.Host;

/// <summary>
/// The picture the window shows: the 480 x 800 virtual screen drawn at the letterbox's own pixel size (the world,
/// the GUI over it and the platform services' drawing on top), composed in a render texture that is copied one to
/// one into the window, with <see cref="SideBars"/> around it. A frame whose world, GUI and services would draw
/// what the last one did keeps the composed picture, so a screen standing still costs one copy to the window a
/// frame instead of a full redraw. Saved pictures are the 480 x 800 virtual screen (scaled down from the picture
/// with a smooth filter when the window is larger) or the window's own pixels.
/// </summary>
public sealed class VirtualScreen : IDisposable
{
    private readonly SideBars _bars;
    private RenderTexture2D _target;
    private bool _hasTarget;
    private bool _composed;

    public VirtualScreen(int width, int height, SideBars bars)
    {
        Width = width;
        Height = height;
        _bars = bars;
    }

    /// <summary>The virtual screen's size in GUI pixels.</summary>
    public int Width { get; }
    public int Height { get; }

    public RenderTexture2D Target => _target;

    /// <summary>True when the last <see cref="Compose"/> kept the picture before it.</summary>
    public bool Kept { get; private set; }

    /// <summary>
    /// Brings the picture up to date for <paramref name="box"/> after <see cref="WorldRenderer.Render"/> (at the
    /// box's pixel size); <paramref name="guiStart"/> gets the moment the GUI's drawing began (for the frame figures).
    /// </summary>
    public void Compose(Letterbox box, WorldRenderer world, GuiRenderer gui, IReadOnlyList<GuiCommand> commands, DesktopPlatformServices services, out long guiStart)
    {
        EnsureTarget(box.PixelWidth, box.PixelHeight);
        gui.Scale = box.Scale;
        Kept = _composed && !world.PictureChanged && !services.Animating && gui.WouldDrawSame(commands);
        if (Kept)
        {
            guiStart = System.Diagnostics.Stopwatch.GetTimestamp();
            // The bars catch up with a picture they were too soon for, and the window shows them.
            if (_bars.Update(_target, box)) Kept = false;
            return;
        }
        Raylib.BeginTextureMode(_target);
        world.Present();
        guiStart = System.Diagnostics.Stopwatch.GetTimestamp();
        gui.Draw(commands);
        services.Draw(gui);
        Raylib.EndTextureMode();
        _composed = true;
        _bars.PictureChanged();
        _bars.Update(_target, box);
    }

    /// <summary>Copies the picture into the window's letterbox with the bars around it; call between BeginDrawing and EndDrawing.</summary>
    public void Present(Letterbox box)
    {
        _bars.Draw(box);
        if (!_hasTarget) return;
        // On whole pixels at its own size: the nearest texel is exact, and cheaper for a software renderer than filtering.
        Raylib.SetTextureFilter(_target.Texture, TextureFilter.Point);
        OpaqueBlit.Draw(_target.Texture,
            new Rectangle(0, 0, _target.Texture.Width, -_target.Texture.Height),   // render textures are stored upside down
            box.ToUnits(box.X, box.Y, _target.Texture.Width, _target.Texture.Height));
    }

    /// <summary>Writes the virtual screen (480 x 800) as an opaque PNG; false (and one log line naming <paramref name="what"/>) when it cannot.</summary>
    public bool SavePng(string file, GameLog log, string what)
    {
        if (!_hasTarget) return Failed(log, what, file, "nothing was drawn");
        var image = Raylib.LoadImageFromTexture(_target.Texture);
        Raylib.ImageFlipVertical(ref image);
        // Translucent drawing leaves alpha below 1 in the render texture; the picture is opaque.
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
        // raylib's resize filters (a smooth kernel, not the nearest pixel), so a larger picture scales down cleanly.
        if (image.Width != Width || image.Height != Height) Raylib.ImageResize(ref image, Width, Height);
        return Export(image, file, log, what);
    }

    /// <summary>
    /// Writes what the window shows, at its own pixels (the picture and the bars); draws the frame again to read it,
    /// so call outside BeginDrawing, after the last frame.
    /// </summary>
    public unsafe bool SaveWindowPng(Letterbox box, string file, GameLog log, string what)
    {
        Raylib.BeginDrawing();
        Present(box);
        Rlgl.DrawRenderBatchActive();
        var pixels = Rlgl.ReadScreenPixels(box.WindowWidth, box.WindowHeight);
        Raylib.EndDrawing();
        if (pixels == null) return Failed(log, what, file, "the window could not be read");
        var image = new Image
        {
            Data = pixels,
            Width = box.WindowWidth,
            Height = box.WindowHeight,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
        return Export(image, file, log, what);
    }

    private static bool Export(Image image, string file, GameLog log, string what)
    {
        try
        {
            var full = Path.GetFullPath(file);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            if (Raylib.ExportImage(image, full)) return true;
            return Failed(log, what, full, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Failed(log, what, file, e.Message);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static bool Failed(GameLog log, string what, string file, string? why)
    {
        log.Error(why is null ? $"Could not write {what} {file}." : $"Could not write {what} {file}: {why}");
        return false;
    }

    /// <summary>The composed picture at the letterbox's size; a new size starts a new picture.</summary>
    private void EnsureTarget(int width, int height)
    {
        if (_hasTarget && _target.Texture.Width == width && _target.Texture.Height == height) return;
        if (_hasTarget) Raylib.UnloadRenderTexture(_target);
        _target = ColorTarget.Load(width, height);
        _hasTarget = true;
        _composed = false;
    }

    public void Dispose()
    {
        if (_hasTarget) Raylib.UnloadRenderTexture(_target);
        _hasTarget = false;
        _bars.Dispose();
    }
}
