using System.Diagnostics;

namespace Brumora.Platform.Tests;

/// <summary>What may stand in the place of one of the game's small files and must neither hang nor exhaust its start.</summary>
internal static class OddFiles
{
    public static readonly string[] Kinds = ["sparse 1 GB", "link to /dev/zero", "named pipe", "directory"];

    /// <summary>Makes one of <see cref="Kinds"/> at <paramref name="path"/>; a directory holds "inside.txt" reading "kept".</summary>
    public static void Make(string kind, string path)
    {
        switch (kind)
        {
            case "sparse 1 GB":
                using (var stream = new FileStream(path, FileMode.CreateNew)) stream.SetLength(1L << 30);
                break;
            case "link to /dev/zero":
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            case "named pipe":
                using (var mkfifo = Process.Start("mkfifo", [path])) mkfifo.WaitForExit();
                Assert.True(File.Exists(path), $"mkfifo made no pipe at {path}");
                break;
            default:
                Directory.CreateDirectory(path);
                File.WriteAllText(Path.Combine(path, "inside.txt"), "kept");
                break;
        }
    }
}
