namespace Brumora.Game.Content.Sounds;

/// <summary>Envelope shapes for percussive sounds.</summary>
internal static class Envelope
{
    /// <summary>A linear rise over <paramref name="attack"/> seconds, then exponential decay with the given time constant.</summary>
    public static float Exponential(double t, double attack, double timeConstant)
    {
        if (t < 0)
        {
            return 0;
        }

        if (t < attack)
        {
            return (float)(t / attack);
        }

        return (float)Math.Exp(-(t - attack) / timeConstant);
    }

    /// <summary>A smooth rise and fall over <paramref name="length"/> seconds, peaking at <paramref name="peakAt"/> (0 to 1 of the length).</summary>
    public static float Swell(double t, double length, double peakAt)
    {
        if (t <= 0 || t >= length)
        {
            return 0;
        }

        double x = t / length;
        double half = x < peakAt ? x / peakAt : (1 - x) / (1 - peakAt);
        return (float)(0.5 - 0.5 * Math.Cos(Math.PI * half));
    }
}
