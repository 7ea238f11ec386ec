/*
 * Builds small world frames and GUI commands by hand, hashes them with FrameRecord.DigestOf, and
 * compares the digests. Digest() without arguments is the reference picture, and each row of
 * Changes alters one thing about it and must hash differently. GPU object ids and string instances
 * may vary without changing the digest. A separate test sends records through a FrameLog file and
 * expects them back unchanged.
 */
using System.Numerics;
using Brumora.Desktop.Host;
using Brumora.Desktop.World;
using Brumora.Platform;
using Brumora.Platform.Display;
using Brumora.Platform.Gui;
using Brumora.Platform.Scene;
using Raylib_cs;
using PColor = Brumora.Platform.Color;

namespace Brumora.Desktop.Tests;

/// <summary>What the frame log says of a frame, read back as written, and its digest telling pictures apart.</summary>
public class FrameRecordTests
{
    private static readonly WorldCamera Camera = new(new Vector3(0, 2, -4), new Vector3(0, 1.5f, 0), Vector3.UnitY, 60f, 0.1f, 90f);

    /// <summary>
    /// The first mesh is fixed; only the second, the bike, takes the parameters. Triangles follow
    /// from vertices, so 300 gives 100 and 480 gives 160.
    /// </summary>
    private static WorldFrame World(Matrix4x4 bike, PColor tint, uint vao = 9, int vertices = 300)
    {
        var env = new SceneEnvironment();
        var frame = new WorldFrame();
        frame.Begin(Camera, env, WorldDrawSettings.For(GraphicsQuality.Standard[0], env, 480, 800));
        frame.Add(new Mesh { VaoId = 7, VertexCount = 24, TriangleCount = 12 }, Matrix4x4.Identity, PColor.White, 10f, translucent: false);
        frame.Add(new Mesh { VaoId = vao, VertexCount = vertices, TriangleCount = vertices / 3 }, bike, tint, 40f, translucent: false);
        return frame;
    }

    private static GuiCommand Label(string text, int number = 0, bool hasNumber = false, float x = 10) =>
        new(GuiCommandKind.Label, new Rect(x, 10, 120, 30), null, text, number, hasNumber, null, PColor.White, PColor.White, false, 0f);

    private static readonly Matrix4x4 BikeAt = Matrix4x4.CreateTranslation(0.3f, 0, 6);

    /// <summary>
    /// A null world stands for the reference world and an empty gui for the single score label, so
    /// a test names only what it changes. The "no world" row therefore calls DigestOf itself, as
    /// null here would bring the world back.
    /// </summary>
    private static ulong Digest(WorldFrame? world = null, params GuiCommand[] gui) =>
        FrameRecord.DigestOf(world ?? World(BikeAt, PColor.White), gui.Length == 0 ? [Label("SCORE: ", 120, true)] : gui);

    public static TheoryData<string, ulong> Changes => new()
    {
        { "the bike moved", Digest(World(Matrix4x4.CreateTranslation(0.31f, 0, 6), PColor.White)) },
        { "the bike flashes", Digest(World(BikeAt, new PColor(1, 0.5f, 0.5f))) },
        { "another model in its place", Digest(World(BikeAt, PColor.White, vertices: 480)) },
        { "the score went up", Digest(null, Label("SCORE: ", 121, true)) },
        { "another text", Digest(null, Label("SCORE:", 120, true)) },
        { "the label moved", Digest(null, Label("SCORE: ", 120, true, x: 11)) },
        { "one more command", Digest(null, Label("SCORE: ", 120, true), Label("x2")) },
        { "no world", FrameRecord.DigestOf(null, [Label("SCORE: ", 120, true)]) },
    };

    [Fact]
    public void The_same_picture_in_another_process_has_the_same_digest()
    {
        // GPU names differ between processes; the meshes' sizes, matrices, tints and the texts do not.
        Assert.Equal(Digest(), Digest(World(BikeAt, PColor.White, vao: 31)));
        // The new string has the same characters but is another object, so this fails if the
        // digest depends on references.
        Assert.Equal(Digest(), FrameRecord.DigestOf(World(BikeAt, PColor.White), [Label(new string("SCORE: ".AsSpan()), 120, true)]));
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_different_picture_has_another_digest(string change, ulong digest) => Assert.True(digest != Digest(), change);

    [Fact]
    public void A_written_log_reads_back_frame_for_frame()
    {
        var log = new FrameLog();
        // The digests include values above long.MaxValue, and the frame times are compared
        // exactly, so a signed parse or a rounded float would show up.
        log.Add(new FrameRecord(0f, true, 21, true, 5, true, 0xfedcba9876543210UL));
        log.Add(new FrameRecord(1f / 30f, false, 0, false, 0, false, 1UL));
        log.Add(new FrameRecord(0.0333333333f, true, 24, true, 4, true, ulong.MaxValue));
        // Nothing here creates this directory, so Write has to do it before it can open the file.
        var file = Path.Combine(Path.GetTempPath(), "brumora-frames-" + Guid.NewGuid().ToString("N"), "run.frames");
        try
        {
            log.Write(file);
            Assert.Equal(log.Frames, FrameLog.Read(file));
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(file)!, recursive: true);
        }
    }
}
