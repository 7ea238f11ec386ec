using System.Globalization;
using System.Text.RegularExpressions;

namespace Brumora.Window.Bench;

/// <summary>Reading the programs' figures out of their output, and the median the modes report.</summary>
internal static class Figures
{
    /// <summary>The number in the first group of <paramref name="pattern"/>; a run that did not print it stops the bench with its output.</summary>
    public static double Figure(string output, string pattern)
    {
        var m = Regex.Match(output, pattern);
        if (!m.Success) throw new InvalidOperationException($"No \"{pattern}\" in the output:\n{output}");
        return double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
    }

    /// <summary>The middle value (the upper one of an even count); NaN for none.</summary>
    public static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length == 0 ? double.NaN : sorted[sorted.Length / 2];
    }
}
