using System.Globalization;
using Brumora.Desktop.World;
using Brumora.Platform.Gui;

namespace Brumora.Desktop.Host;

/// <summary>What one frame drew: the game time it stepped, the world's meshes, the GUI's commands and the window's present.</summary>
/// <param name="FrameTime">Seconds of game time the frame's tick stepped.</param>
/// <param name="WorldDrawn">The world was drawn into its render texture (not kept from the frame before).</param>
/// <param name="Meshes">Meshes the world's picture drew, when <paramref name="WorldDrawn"/>.</param>
/// <param name="Composed">The virtual screen was composed again (world, GUI and the services' drawing).</param>
/// <param name="GuiCommands">GUI commands drawn, when <paramref name="Composed"/>.</param>
/// <param name="Presented">The picture was drawn into the window and swapped.</param>
/// <param name="Digest">What the frame shows, hashed: the world's camera, meshes, matrices and tints, and the GUI's commands.</param>
public readonly record struct FrameRecord(float FrameTime, bool WorldDrawn, int Meshes, bool Composed, int GuiCommands, bool Presented, ulong Digest)
{
    public string Format() => string.Create(CultureInfo.InvariantCulture,
        $"{FrameTime:R} {(WorldDrawn ? 1 : 0)} {Meshes} {(Composed ? 1 : 0)} {GuiCommands} {(Presented ? 1 : 0)} {Digest:x16}");

    public static FrameRecord Parse(string line)
    {
        var f = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (f.Length != 7) throw new FormatException($"Not a frame record: \"{line}\".");
        return new FrameRecord(
            float.Parse(f[0], CultureInfo.InvariantCulture), f[1] == "1", int.Parse(f[2], CultureInfo.InvariantCulture),
            f[3] == "1", int.Parse(f[4], CultureInfo.InvariantCulture), f[5] == "1",
            ulong.Parse(f[6], NumberStyles.HexNumber, CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// The hash of a frame's picture. Meshes are told apart by their size, not their GPU names, and text by its
    /// characters, never by .NET's per-process string hash: two processes that show the same get the same digest.
    /// </summary>
    public static ulong DigestOf(WorldFrame? world, IReadOnlyList<GuiCommand> commands)
    {
        var h = 14695981039346656037UL;
        if (world is not null)
        {
            var c = world.Camera;
            Mix(ref h, c.Position.X, c.Position.Y, c.Position.Z, c.Target.X, c.Target.Y, c.Target.Z, c.FieldOfView);
            foreach (ref readonly var item in world.Items)
            {
                Mix(ref h, item.Mesh.VertexCount, item.Mesh.TriangleCount, item.Translucent ? 1 : 0);
                var m = item.Matrix;
                Mix(ref h, m.M11, m.M12, m.M13, m.M21, m.M22, m.M23, m.M31, m.M32, m.M33, m.M41, m.M42, m.M43);
                Mix(ref h, item.Tint.r, item.Tint.g, item.Tint.b, item.Tint.a);
            }
        }
        Mix(ref h, commands.Count);
        for (var i = 0; i < commands.Count; i++)
        {
            var g = commands[i];
            Mix(ref h, (int)g.Kind, g.HasNumber ? g.Number : int.MinValue, g.Active ? 1 : 0, (int)g.Flags, g.Caret, g.SelectionStart);
            Mix(ref h, g.Rect.x, g.Rect.y, g.Rect.width, g.Rect.height, g.FrameTint.a, g.ContentTint.r, g.ContentTint.g, g.ContentTint.b, g.ContentTint.a, g.Value);
            Mix(ref h, g.Image?.Name);
            Mix(ref h, g.Text);
        }
        return h;
    }

    // FNV-1a over 32-bit words.
    private static void Mix(ref ulong h, params ReadOnlySpan<int> values)
    {
        foreach (var v in values) h = (h ^ (uint)v) * 1099511628211UL;
    }

    private static void Mix(ref ulong h, params ReadOnlySpan<float> values)
    {
        foreach (var v in values) Mix(ref h, BitConverter.SingleToInt32Bits(v));
    }

    private static void Mix(ref ulong h, string? s)
    {
        if (s is null)
        {
            Mix(ref h, -1);
            return;
        }
        Mix(ref h, s.Length);
        foreach (var ch in s) Mix(ref h, ch);
    }
}
