using System.Collections.Frozen;
using Brumora.Platform.Audio;

namespace Brumora.Game.Content.Sounds;

/// <summary>
/// The game's sounds, synthesized at 44.1 kHz mono. Every clip is deterministic (fixed seeds), built on first
/// use and cached; <see cref="All"/> lets the host preload them by name. The method names are the clip names
/// the scenes refer to.
/// </summary>
public static class SoundBank
{
    public const int SampleRate = 44100;

    // Level plan: effects peak near -1 dBFS, the engine (heard for long stretches) and the UI sit lower.
    private const float FullPeak = 0.88f;
    private const float EnginePeak = 0.7f;
    private const float UiPeak = 0.6f;
    private const float LockPeak = 0.7f;

    private static readonly FrozenDictionary<string, Func<AudioClip>> Builders = new Dictionary<string, Func<AudioClip>>(StringComparer.Ordinal)
    {
        [nameof(prime_go)] = BuildPrimeGo,
        [nameof(accelerationTouch)] = BuildAccelerationTouch,
        [nameof(alert)] = BuildAlert,
        [nameof(eat_coin)] = BuildEatCoin,
        [nameof(explosion_audio)] = BuildExplosion,
        [nameof(transformer_truck)] = BuildTransformerTruck,
        [nameof(eat_item)] = BuildEatItem,
        [nameof(hurt)] = BuildHurt,
        [nameof(thunderbolt)] = BuildThunderbolt,
        [nameof(click_btn)] = BuildClickBtn,
        [nameof(sound_btn)] = BuildSoundBtn,
        [nameof(Sound_Btn)] = BuildLockSlide,
    }.ToFrozenDictionary(StringComparer.Ordinal);

    private static readonly FrozenDictionary<string, Lazy<AudioClip>> Cache =
        Builders.ToFrozenDictionary(pair => pair.Key, pair => new Lazy<AudioClip>(pair.Value), StringComparer.Ordinal);

    /// <summary>
    /// Every clip by name (case-sensitive: <c>sound_btn</c> and <c>Sound_Btn</c> are different sounds). Each value
    /// returns the cached clip, building it on the first call; safe to call from a loader thread.
    /// </summary>
    public static IReadOnlyDictionary<string, Func<AudioClip>> All { get; } =
        Cache.ToFrozenDictionary(pair => pair.Key, pair => (Func<AudioClip>)(() => pair.Value.Value), StringComparer.Ordinal);

    /// <summary>Rising three-beep race start, about 1.5 s.</summary>
    public static AudioClip prime_go() => Cache[nameof(prime_go)].Value;

    /// <summary>Motorbike engine revving up and holding, about 3.9 s; restarted while the throttle stays down.</summary>
    public static AudioClip accelerationTouch() => Cache[nameof(accelerationTouch)].Value;

    /// <summary>Short falling double beep: a power-up is running out.</summary>
    public static AudioClip alert() => Cache[nameof(alert)].Value;

    /// <summary>Bright two-note coin chime.</summary>
    public static AudioClip eat_coin() => Cache[nameof(eat_coin)].Value;

    /// <summary>Noise-burst explosion over a low thump.</summary>
    public static AudioClip explosion_audio() => Cache[nameof(explosion_audio)].Value;

    /// <summary>Metallic double clang over a servo whir: the bike transforms.</summary>
    public static AudioClip transformer_truck() => Cache[nameof(transformer_truck)].Value;

    /// <summary>Pickup sparkle: a quick rising arpeggio with a shimmer.</summary>
    public static AudioClip eat_item() => Cache[nameof(eat_item)].Value;

    /// <summary>Dull hurt thud.</summary>
    public static AudioClip hurt() => Cache[nameof(hurt)].Value;

    /// <summary>Thunder crack with a short rumble.</summary>
    public static AudioClip thunderbolt() => Cache[nameof(thunderbolt)].Value;

    /// <summary>Soft UI click.</summary>
    public static AudioClip click_btn() => Cache[nameof(click_btn)].Value;

    /// <summary>Soft falling whoosh of the menu's back buttons.</summary>
    public static AudioClip sound_btn() => Cache[nameof(sound_btn)].Value;

    /// <summary>Short metallic slide ending in a latch: the lock sliding in on the bike selection screen.</summary>
    public static AudioClip Sound_Btn() => Cache[nameof(Sound_Btn)].Value;

    /// <summary>Synthesizes a clip afresh, bypassing the cache.</summary>
    internal static AudioClip Synthesize(string name) =>
        Builders.TryGetValue(name, out var build) ? build() : throw new KeyNotFoundException($"No sound named '{name}'.");

    private static AudioClip BuildPrimeGo()
    {
        // Two short beeps and a long, higher "go", each a fifth or fourth above the last.
        var buffer = new SoundBuffer(1.5);
        var shape = new Adsr(0.004, 0.05, 0.75, 0.04);
        AddBeep(buffer, 0.0, 0.16, 660, shape);
        AddBeep(buffer, 0.5, 0.16, 880, shape);
        AddBeep(buffer, 1.0, 0.42, 1320, shape);
        buffer.LowPass(5000);
        return buffer.ToClip(nameof(prime_go), FullPeak);
    }

    private static AudioClip BuildAlert()
    {
        // Falling pair: reads as "running out" rather than "go".
        var buffer = new SoundBuffer(0.28);
        var shape = new Adsr(0.003, 0.03, 0.7, 0.025);
        AddBeep(buffer, 0.0, 0.09, 1480, shape);
        AddBeep(buffer, 0.13, 0.09, 1175, shape);
        buffer.LowPass(6000);
        return buffer.ToClip(nameof(alert), FullPeak);
    }

    // A square beep thickened with a sine an octave below, so it is bright but not thin.
    private static void AddBeep(SoundBuffer buffer, double start, double gate, double hz, Adsr shape)
    {
        double length = gate + shape.Release;
        buffer.AddTone(Waveform.Square, start, length, hz, hz, t => shape.At(t, gate), 0.45f);
        buffer.AddTone(Waveform.Sine, start, length, hz / 2, hz / 2, t => shape.At(t, gate), 0.35f);
    }

    private static AudioClip BuildEatCoin()
    {
        // A short C6 blip, then a ringing G6 a fifth above. Square for brightness, sine for body, and a faint,
        // faster-dying octave for a bell-like sheen.
        const double blip = 1046.5;
        const double ring = 1568.0;
        var buffer = new SoundBuffer(0.5);
        var first = new Adsr(0.002, 0.03, 0.8, 0.01);
        buffer.AddTone(Waveform.Square, 0, 0.08, blip, blip, t => first.At(t, 0.07), 0.3f);
        buffer.AddTone(Waveform.Sine, 0, 0.08, blip, blip, t => first.At(t, 0.07), 0.5f);
        buffer.AddTone(Waveform.Sine, 0, 0.08, blip * 2, blip * 2, t => first.At(t, 0.07), 0.2f);
        buffer.AddStrike(Waveform.Square, 0.07, ring, 0.002, 0.12, 0.3f);
        buffer.AddStrike(Waveform.Sine, 0.07, ring, 0.002, 0.12, 0.5f);
        buffer.AddStrike(Waveform.Sine, 0.07, ring * 2, 0.002, 0.035, 0.2f);
        return buffer.ToClip(nameof(eat_coin), FullPeak);
    }

    private static AudioClip BuildAccelerationTouch()
    {
        // A twin-ish engine: one combustion pulse per firing, every other one weaker (the uneven firing order
        // that makes a bike "lumpy" rather than a buzz), an exhaust-pipe resonance that stays at a fixed pitch while
        // the revs rise, and breathy noise puffs. Revs climb from idle and settle near the limiter.
        const double length = 3.9;
        const double idleHz = 48;
        const double topHz = 205;
        var buffer = new SoundBuffer(length);
        Span<float> samples = buffer.Samples;
        var puffs = new Noise(0xB1CE5EEDu);
        var jitter = new Noise(0x0C7A4E11u);
        var tone = new OnePoleLowPass(800, SampleRate);
        var smooth = new OnePoleLowPass(7000, SampleRate);
        var puffColour = new OnePoleLowPass(1800, SampleRate);
        var rumbleCut = new OnePoleHighPass(35, SampleRate);
        double phase = 0;
        long firings = 0;
        float firingGain = 1;
        double step = 1.0 / SampleRate;
        int fadeInEnd = buffer.IndexOf(0.015);
        // A long fade out: the race restarts the clip just before it ends, so the two overlap softly.
        int fadeOutStart = buffer.IndexOf(length - 0.12);

        for (int i = 0; i < samples.Length; i++)
        {
            double t = i * step;
            double firing = t < 0.12 ? idleHz : Sweep.Approach(t - 0.12, idleHz, topHz, 0.55);
            // Slight waver, as from a hand on the throttle and the load of the road.
            firing *= 1 + 0.012 * Math.Sin(2 * Math.PI * 5.3 * t) + 0.006 * Math.Sin(2 * Math.PI * 11.7 * t + 1.3);

            phase += firing * step;
            if (phase >= 1)
            {
                phase -= 1;
                firings++;
                firingGain = ((firings & 1) == 0 ? 1f : 0.6f) * (0.88f + 0.24f * jitter.NextUnit());
            }

            double sinceFiring = phase / firing;
            // Minus its mean over a cycle, so the pulse train carries no DC into the drive stage.
            double pulse = Math.Exp(-phase * 7) - 0.143;
            double pipe = Math.Sin(2 * Math.PI * 520 * sinceFiring) * Math.Exp(-sinceFiring * 110);
            double puff = puffColour.Process(puffs.Next()) * (0.25 + Math.Exp(-phase * 5));
            double body = Math.Sin(2 * Math.PI * phase);
            double x = firingGain * (0.9 * pulse + 0.25 * body + 0.3 * pipe + 0.5 * puff);

            double revs = (firing - idleHz) / (topHz - idleHz);
            // Harder revs: more drive (grit) and a brighter tone.
            double driven = Math.Tanh((1.6 + 1.2 * revs) * x);
            if ((i & 31) == 0)
            {
                tone.SetCutoff(450 + firing * 11);
            }

            float value = smooth.Process(tone.Process((float)driven));
            value = rumbleCut.Process(value);

            double level = 0.55 + 0.45 * Math.Clamp(revs, 0, 1);
            if (i < fadeInEnd)
            {
                level *= i / (double)fadeInEnd;
            }
            else if (i >= fadeOutStart)
            {
                level *= (samples.Length - i) / (double)(samples.Length - fadeOutStart);
            }

            samples[i] = (float)(level * value);
        }

        var clip = buffer.ToClip(nameof(accelerationTouch), EnginePeak);
        // The one sound at the player's engine volume; every other is an effect.
        return new AudioClip(clip.Name, clip.SampleRate, clip.Samples) { Channel = SoundChannel.Engine };
    }

    private static AudioClip BuildExplosion()
    {
        var buffer = new SoundBuffer(1.5);
        // The blast: noise whose brightness falls away quickly, with an extra punch at the front.
        buffer.AddNoise(0xE4A1u, 0, 1.5, t => Sweep.Exponential(t, 1.1, 6000, 220), 40,
            t => Envelope.Exponential(t, 0.003, 0.32) + 0.8f * Envelope.Exponential(t, 0.002, 0.04), 1.0f);
        // The thump underneath.
        buffer.AddTone(Waveform.Sine, 0, 0.9, 110, 36, t => Envelope.Exponential(t, 0.003, 0.2), 0.9f);
        AddCrackle(buffer, 0x51A7u, 0.03, 0.9, 0.0025, 0.35, 0.5f);
        buffer.Drive(1.8f);
        return buffer.ToClip(nameof(explosion_audio), FullPeak);
    }

    // Sparse debris ticks: random short noise bursts that thin out over time.
    private static void AddCrackle(SoundBuffer buffer, uint seed, double start, double duration, double density,
        double thinning, float gain)
    {
        Span<float> samples = buffer.Samples;
        var noise = new Noise(seed);
        var chance = new Noise(seed ^ 0xA5A5A5A5u);
        var colour = new OnePoleHighPass(900, SampleRate);
        int first = buffer.IndexOf(start);
        int end = buffer.IndexOf(start + duration);
        float tick = 0;
        float decay = MathF.Exp(-1f / (0.002f * SampleRate));
        for (int i = first; i < end; i++)
        {
            double t = (i - first) / (double)SampleRate;
            if (chance.NextUnit() < density * Math.Exp(-t / thinning))
            {
                tick = 0.4f + 0.6f * chance.NextUnit();
            }

            samples[i] += gain * tick * colour.Process(noise.Next());
            tick *= decay;
        }
    }

    private static AudioClip BuildTransformerTruck()
    {
        var buffer = new SoundBuffer(1.2);
        // Servo whir under the clangs, rising as the parts move into place.
        buffer.AddTone(Waveform.Triangle, 0, 0.55, 140, 520, t => 0.6f * Envelope.Swell(t, 0.55, 0.7), 0.3f);
        AddClang(buffer, 0.0, 196, 0.9f);
        AddClang(buffer, 0.17, 262, 1.0f);
        return buffer.ToClip(nameof(transformer_truck), FullPeak);
    }

    // A struck steel part: inharmonic partials (so it sounds like metal, not a note), the higher ones dying
    // faster, and a short bright hit of noise for the strike itself.
    private static void AddClang(SoundBuffer buffer, double start, double baseHz, float gain)
    {
        ReadOnlySpan<double> ratios = [1.0, 2.32, 4.25, 5.41, 6.63, 9.38, 12.1, 15.7];
        for (int k = 0; k < ratios.Length; k++)
        {
            double tau = 0.3 / (1 + 0.7 * k);
            float amplitude = gain * 0.5f / MathF.Pow(k + 1, 0.5f);
            buffer.AddStrike(Waveform.Sine, start, baseHz * ratios[k], 0.001, tau, amplitude);
        }

        buffer.AddNoise(0xC1A9u + (uint)(baseHz * 7), start, 0.06, _ => 9000, 2500,
            t => Envelope.Exponential(t, 0.0005, 0.008), gain * 1.2f);
    }

    private static AudioClip BuildEatItem()
    {
        var buffer = new SoundBuffer(0.55);
        ReadOnlySpan<double> notes = [1046.5, 1318.5, 1568.0, 2093.0, 2637.0];
        for (int n = 0; n < notes.Length; n++)
        {
            double start = n * 0.045;
            buffer.AddStrike(Waveform.Triangle, start, notes[n], 0.002, 0.09, 0.35f);
            // Slightly sharp partial a twelfth up beats against the note: the shimmer.
            buffer.AddStrike(Waveform.Sine, start, notes[n] * 3.013, 0.002, 0.05, 0.08f);
        }

        buffer.AddNoise(0x5BA4Cu, 0, 0.55, _ => 14000, 6000, t => Envelope.Exponential(t, 0.01, 0.14), 0.25f);
        return buffer.ToClip(nameof(eat_item), FullPeak);
    }

    private static AudioClip BuildHurt()
    {
        var buffer = new SoundBuffer(0.4);
        buffer.AddTone(Waveform.Sine, 0, 0.4, 95, 42, t => Envelope.Exponential(t, 0.002, 0.09), 1.0f);
        buffer.AddTone(Waveform.Triangle, 0, 0.3, 180, 110, t => Envelope.Exponential(t, 0.004, 0.06), 0.3f);
        // The impact: a short, muffled burst; low-passed so the hit is dull, not sharp.
        buffer.AddNoise(0x4E47u, 0, 0.2, _ => 350, 40, t => Envelope.Exponential(t, 0.001, 0.03), 1.6f);
        return buffer.ToClip(nameof(hurt), FullPeak);
    }

    private static AudioClip BuildThunderbolt()
    {
        const double length = 1.8;
        var buffer = new SoundBuffer(length);
        // The crack: a sharp broadband burst with one quick echo.
        buffer.AddNoise(0x7B0D7u, 0, 0.3, _ => 12000, 1500, t => Envelope.Exponential(t, 0.001, 0.025), 1.0f);
        buffer.AddNoise(0x7B0D8u, 0.06, 0.3, _ => 9000, 1200, t => Envelope.Exponential(t, 0.001, 0.03), 0.6f);
        // Tearing between crack and rumble.
        buffer.AddNoise(0x7B0D9u, 0.01, 0.8, t => Sweep.Exponential(t, 0.6, 2500, 500), 150,
            t => Envelope.Exponential(t, 0.01, 0.15), 0.7f);
        // The rumble: deep noise that rolls (slow, irregular swells) and dies away.
        buffer.AddNoise(0x7B0DAu, 0.02, length - 0.02, _ => 170, 30,
            t => Envelope.Exponential(t, 0.06, 0.55) * (float)(1 + 0.35 * Math.Sin(2 * Math.PI * 2.3 * t) + 0.25 * Math.Sin(2 * Math.PI * 5.1 * t + 1)),
            4.5f);
        AddCrackle(buffer, 0x7B0DBu, 0.0, 0.5, 0.004, 0.12, 0.35f);
        buffer.Drive(1.5f);
        return buffer.ToClip(nameof(thunderbolt), FullPeak);
    }

    private static AudioClip BuildClickBtn()
    {
        var buffer = new SoundBuffer(0.06);
        buffer.AddTone(Waveform.Sine, 0, 0.06, 1500, 700, t => Envelope.Exponential(t, 0.0005, 0.006), 0.6f);
        buffer.AddStrike(Waveform.Triangle, 0, 320, 0.001, 0.012, 0.3f);
        buffer.AddNoise(0xC11Cu, 0, 0.03, _ => 3000, 300, t => Envelope.Exponential(t, 0.0003, 0.003), 0.8f);
        return buffer.ToClip(nameof(click_btn), UiPeak);
    }

    private static AudioClip BuildSoundBtn()
    {
        // Falling whoosh with a soft tonal cue: reads as "back".
        const double length = 0.32;
        var buffer = new SoundBuffer(length);
        buffer.AddNoise(0xBAC4u, 0, length, t => Sweep.Exponential(t, length, 3500, 500), 200,
            t => Envelope.Swell(t, length, 0.3), 1.0f);
        buffer.AddTone(Waveform.Sine, 0, length, 700, 350, t => Envelope.Exponential(t, 0.01, 0.08), 0.25f);
        return buffer.ToClip(nameof(sound_btn), UiPeak);
    }

    private static AudioClip BuildLockSlide()
    {
        const double length = 0.55;
        const double latchAt = 0.38;
        var buffer = new SoundBuffer(length);
        Func<double, float> slide = t => Envelope.Swell(t, latchAt + 0.02, 0.25)
            * (float)(0.65 + 0.35 * Math.Sin(2 * Math.PI * 23 * t) * Math.Sin(2 * Math.PI * 31 * t + 0.7));
        // Metal on metal: a scrape of bright noise with a few inharmonic rings that rise a little as it speeds up.
        buffer.AddNoise(0x5C4A9u, 0, latchAt + 0.02, _ => 7000, 2000, slide, 0.9f);
        ReadOnlySpan<double> rings = [2960, 4130, 5270];
        foreach (double hz in rings)
        {
            buffer.AddTone(Waveform.Sine, 0, latchAt + 0.02, hz, hz * 1.08, slide, 0.08f);
        }

        // The latch: a small metallic tick over a low clunk.
        ReadOnlySpan<double> tick = [1850, 3100, 4420];
        foreach (double hz in tick)
        {
            buffer.AddStrike(Waveform.Sine, latchAt, hz, 0.001, 0.03, 0.25f);
        }

        buffer.AddTone(Waveform.Sine, latchAt, length - latchAt, 160, 140, t => Envelope.Exponential(t, 0.002, 0.04), 0.5f);
        buffer.AddNoise(0x1A7C4u, latchAt, 0.03, _ => 8000, 1500, t => Envelope.Exponential(t, 0.0003, 0.004), 0.8f);
        return buffer.ToClip(nameof(Sound_Btn), LockPeak);
    }
}
