namespace Brumora.Game.Content.Sounds;

/// <summary>A linear attack-decay-sustain-release envelope; times in seconds, sustain as a level in [0, 1].</summary>
internal readonly record struct Adsr(double Attack, double Decay, double Sustain, double Release)
{
    /// <summary>The level <paramref name="t"/> seconds after note-on for a note held <paramref name="gate"/> seconds.</summary>
    public float At(double t, double gate)
    {
        if (t < 0)
        {
            return 0;
        }

        if (t < gate)
        {
            return Held(t);
        }

        if (Release <= 0)
        {
            return 0;
        }

        // Release starts from wherever the note was when let go, so a short note does not jump.
        double x = (t - gate) / Release;
        return x >= 1 ? 0 : (float)(Held(gate) * (1 - x));
    }

    private float Held(double t)
    {
        if (t < Attack)
        {
            return (float)(t / Attack);
        }

        double intoDecay = t - Attack;
        if (intoDecay < Decay)
        {
            return (float)(1 - (1 - Sustain) * intoDecay / Decay);
        }

        return (float)Sustain;
    }
}
