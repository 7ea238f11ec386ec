using System.Diagnostics;
using Raylib_cs;

namespace Brumora.Desktop.Gui;

/// <summary>
/// The game's one bold sans-serif face, loaded at each pixel size the GUI uses so glyphs are rasterized (hinted, by
/// raylib's TrueType reader) at their final size and stay crisp. The file comes from fontconfig (once, at start-up);
/// without one, raylib's built-in font is resampled to each size and thickened. Main thread only.
/// </summary>
internal sealed unsafe class FontSet : IDisposable
{
    private static readonly string[] KnownFiles =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation2/LiberationSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/Library/Fonts/Arial Bold.ttf",
        "C:\\Windows\\Fonts\\arialbd.ttf",
    ];

    private readonly Dictionary<int, FontFace> _faces = new();
    private readonly int[] _codepoints;

    public FontSet(string? fontFile)
    {
        FontFile = fontFile;
        // Printable ASCII, Latin-1 and Latin Extended-A: enough for typed player names in European languages.
        var cps = new List<int>();
        for (var c = 32; c < 127; c++) cps.Add(c);
        for (var c = 160; c < 384; c++) cps.Add(c);
        _codepoints = cps.ToArray();
    }

    /// <summary>The TrueType/OpenType file in use, or null for the built-in font.</summary>
    public string? FontFile { get; private set; }

    /// <summary>A bold sans-serif file from fontconfig, else a well-known path, else null.</summary>
    public static string? FindBoldSans()
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo("fc-match", ["-f", "%{file}", "sans:bold"])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            });
            if (p is not null)
            {
                var file = p.StandardOutput.ReadToEnd().Trim();
                if (!p.WaitForExit(3000)) p.Kill();
                if (Usable(file)) return file;
            }
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            // No fontconfig on this machine: try the usual places.
        }
        return KnownFiles.FirstOrDefault(Usable);
    }

    // raylib reads TrueType and OpenType files only (not collections or Type 1).
    private static bool Usable(string? file) =>
        !string.IsNullOrEmpty(file) && File.Exists(file) &&
        (file.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || file.EndsWith(".otf", StringComparison.OrdinalIgnoreCase));

    public FontFace Get(int size)
    {
        size = Math.Clamp(size, 4, 256);
        if (_faces.TryGetValue(size, out var face)) return face;
        face = Load(size);
        _faces[size] = face;
        return face;
    }

    private FontFace Load(int size)
    {
        if (FontFile is not null)
        {
            Font font;
            fixed (int* cps = _codepoints)
            {
                var path = System.Text.Encoding.UTF8.GetBytes(FontFile + "\0");
                fixed (byte* p = path) font = Raylib.LoadFontEx((sbyte*)p, size, cps, _codepoints.Length);
            }
            if (Raylib.IsFontValid(font) && font.GlyphCount > 0 && font.Texture.Id != Raylib.GetFontDefault().Texture.Id)
                return new FontFace(font, size, 1, shared: false);
            // A file that raylib cannot read: fall back for this and every later size.
            if (font.Texture.Id != Raylib.GetFontDefault().Texture.Id) Raylib.UnloadFont(font);
            FontFile = null;
        }
        var builtIn = Raylib.GetFontDefault();
        return new FontFace(builtIn, size, size / (float)builtIn.BaseSize, shared: true);
    }

    public void Dispose()
    {
        foreach (var face in _faces.Values) face.Unload();
        _faces.Clear();
    }
}
