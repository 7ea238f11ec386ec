using System.Text;

namespace Brumora.Desktop.Host;

/// <summary>
/// Every frame's <see cref="FrameRecord"/>, kept in memory and written on exit (debug.frameLog), so that a bench can
/// replay the run and draw what each frame drew. One line a frame, the first frame first.
/// </summary>
public sealed class FrameLog
{
    private readonly List<FrameRecord> _frames = new(4096);

    public IReadOnlyList<FrameRecord> Frames => _frames;

    public void Add(in FrameRecord frame) => _frames.Add(frame);

    public void Write(string file)
    {
        var text = new StringBuilder("# frame time, world drawn, meshes, composed, GUI commands, presented, digest\n");
        foreach (var f in _frames) text.Append(f.Format()).Append('\n');
        var full = Path.GetFullPath(file);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text.ToString());
    }

    public static IReadOnlyList<FrameRecord> Read(string file) =>
        File.ReadLines(file).Where(static l => l.Length > 0 && l[0] != '#').Select(FrameRecord.Parse).ToList();
}
