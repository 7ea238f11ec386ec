namespace Brumora.Game.Content.Sounds;

/// <summary>Pitch (or cutoff) trajectories over time.</summary>
internal static class Sweep
{
    /// <summary>From <paramref name="from"/> to <paramref name="to"/> at a constant musical rate over <paramref name="duration"/>, then held.</summary>
    public static double Exponential(double t, double duration, double from, double to)
    {
        if (from == to || duration <= 0)
        {
            return to;
        }

        double x = Math.Clamp(t / duration, 0, 1);
        return from * Math.Pow(to / from, x);
    }

    /// <summary>From <paramref name="from"/> to <paramref name="to"/> in a straight line over <paramref name="duration"/>, then held.</summary>
    public static double Linear(double t, double duration, double from, double to)
    {
        if (duration <= 0)
        {
            return to;
        }

        return from + (to - from) * Math.Clamp(t / duration, 0, 1);
    }

    /// <summary>Starts at <paramref name="from"/> and settles towards <paramref name="to"/> with the given time constant, like an engine revving to its limit.</summary>
    public static double Approach(double t, double from, double to, double timeConstant)
    {
        if (t <= 0)
        {
            return from;
        }

        return to + (from - to) * Math.Exp(-t / timeConstant);
    }
}
