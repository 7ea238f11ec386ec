using Brumora.Game.Content.Textures;
using Raylib_cs;

namespace Brumora.Desktop.Gui;

/// <summary>The program's icon painted at a size: as the window's icon, and as PNG files for the packages.</summary>
internal static unsafe class IconImages
{
    /// <summary>The sizes handed to the window manager, which picks one for the title bar and the task switcher.</summary>
    private static readonly int[] WindowSizes = [16, 32, 48, 64, 128];

    /// <summary>Straight-alpha RGBA bytes (what PNG files and the window manager take) of the icon at a size.</summary>
    public static byte[] Rgba(int size)
    {
        var pixels = DesignPainter.Paint(AppIcon.At(size),
            _ => throw new InvalidOperationException("The icon has no captions."));
        for (var i = 0; i < pixels.Length; i += 4)
        {
            var a = pixels[i + 3];
            if (a is 0 or 255) continue;
            for (var c = 0; c < 3; c++) pixels[i + c] = (byte)Math.Min(255, (pixels[i + c] * 255 + a / 2) / a);
        }
        return pixels;
    }

    /// <summary>Writes the icon at a size as a PNG file; false with the reason when it cannot.</summary>
    public static bool WritePng(int size, string file, out string error)
    {
        error = "";
        var full = Path.GetFullPath(file);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"Cannot write {full}: {e.Message}";
            return false;
        }
        var pixels = Rgba(size);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        fixed (byte* data = pixels)
        {
            if (Raylib.ExportImage(Image(data, size), full)) return true;
        }
        error = $"Cannot write {full}.";
        return false;
    }

    /// <summary>Gives the open window its icon at the sizes a window manager looks for.</summary>
    public static void ApplyToWindow()
    {
        // One block for all sizes, pinned once; GLFW copies the pixels before the call returns.
        var parts = WindowSizes.Select(Rgba).ToArray();
        var all = new byte[parts.Sum(p => p.Length)];
        var images = stackalloc Image[parts.Length];
        fixed (byte* data = all)
        {
            var offset = 0;
            for (var i = 0; i < parts.Length; i++)
            {
                parts[i].CopyTo(all, offset);
                images[i] = Image(data + offset, WindowSizes[i]);
                offset += parts[i].Length;
            }
            Raylib.SetWindowIcons(images, parts.Length);
        }
    }

    private static Image Image(byte* data, int size) => new()
    {
        Data = data,
        Width = size,
        Height = size,
        Mipmaps = 1,
        Format = PixelFormat.UncompressedR8G8B8A8,
    };
}
