using System.Globalization;
using System.Text;

namespace Brumora.Desktop.Host;

/// <summary>Frame-time samples in milliseconds, kept without allocating per frame, summarised on exit.</summary>
public sealed class FrameStats
{
    private readonly Series _tick = new("engine tick");
    private readonly Series _world = new("3D world");
    private readonly Series _gui = new("GUI");
    private readonly Series _work = new("frame work");
    private readonly Series _frame = new("whole frame");
    private readonly Series _allocated = new("bytes allocated");

    /// <param name="tickMs">Engine.Tick alone.</param>
    /// <param name="worldMs">Drawing the 3D world (commands sent; a software renderer may finish them later).</param>
    /// <param name="guiMs">Drawing the GUI commands.</param>
    /// <param name="workMs">Everything the host does in a frame (input, tick, sound, 3D, GUI) up to presenting it, without waiting for the frame limiter.</param>
    /// <param name="frameMs">From the start of one frame to the start of the next.</param>
    /// <param name="allocatedBytes">Managed memory the frame allocated on the main thread.</param>
    public void Add(double tickMs, double worldMs, double guiMs, double workMs, double frameMs, long allocatedBytes)
    {
        _tick.Add(tickMs);
        _world.Add(worldMs);
        _gui.Add(guiMs);
        _work.Add(workMs);
        _frame.Add(frameMs);
        _allocated.Add(allocatedBytes);
    }

    public int Count => _tick.Count;

    public (double Median, double P99, double Worst) Tick => _tick.Summary();
    public (double Median, double P99, double Worst) World => _world.Summary();
    public (double Median, double P99, double Worst) Gui => _gui.Summary();
    public (double Median, double P99, double Worst) Work => _work.Summary();
    public (double Median, double P99, double Worst) Frame => _frame.Summary();
    public (double Median, double P99, double Worst) Allocated => _allocated.Summary();

    public string Format()
    {
        var sb = new StringBuilder();
        sb.Append(CultureInfo.InvariantCulture, $"frame stats over {Count} frames: median, 99th percentile, worst\n");
        foreach (var s in new[] { _tick, _world, _gui, _work, _frame })
        {
            var (median, p99, worst) = s.Summary();
            sb.Append(CultureInfo.InvariantCulture, $"  {s.Name + " (ms)",-22} {median,10:0.000} {p99,10:0.000} {worst,10:0.000}\n");
        }
        var (m, p, w) = _allocated.Summary();
        sb.Append(CultureInfo.InvariantCulture, $"  {_allocated.Name,-22} {m,10:0} {p,10:0} {w,10:0}\n");
        if (Count == 0) return sb.ToString();
        sb.Append("  slowest frame work (ms at s):");
        foreach (var (ms, at) in Slowest(10)) sb.Append(CultureInfo.InvariantCulture, $" {ms:0.0} at {at:0.00},");
        sb.Length--;
        sb.Append('\n');
        return sb.ToString();
    }

    /// <summary>
    /// The <paramref name="count"/> frames with the most work, slowest first, each with its start in seconds from
    /// the first frame's: where a hitch happened (a scene load, a crash's first frame) and how long it held.
    /// </summary>
    public IReadOnlyList<(double WorkMs, double AtSeconds)> Slowest(int count)
    {
        var frames = new List<(double WorkMs, double AtSeconds)>(Count);
        var at = 0.0;
        for (var i = 0; i < Count; i++)
        {
            frames.Add((_work[i], at / 1000.0));
            at += _frame[i];
        }
        frames.Sort(static (x, y) => y.WorkMs.CompareTo(x.WorkMs));
        return frames.GetRange(0, Math.Min(count, frames.Count));
    }

    private sealed class Series(string name)
    {
        private double[] _values = new double[4096];

        public string Name { get; } = name;
        public int Count { get; private set; }

        public double this[int i] => _values[i];

        public void Add(double v)
        {
            if (Count == _values.Length) Array.Resize(ref _values, _values.Length * 2);
            _values[Count++] = v;
        }

        public (double Median, double P99, double Worst) Summary()
        {
            if (Count == 0) return (0, 0, 0);
            var sorted = _values.AsSpan(0, Count).ToArray();
            Array.Sort(sorted);
            return (Percentile(sorted, 0.5), Percentile(sorted, 0.99), sorted[^1]);
        }

        // Nearest rank: the smallest sample with at least p of all samples at or below it.
        private static double Percentile(double[] sorted, double p)
        {
            var rank = (int)Math.Ceiling(p * sorted.Length);
            return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
        }
    }
}
