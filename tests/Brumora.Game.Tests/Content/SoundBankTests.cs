/*
 * Checks the game's sound clips against one table of names and length limits. The table feeds the
 * per-clip theories, directly or through Names, and it is also compared with the keys of
 * SoundBank.All, so a clip added to the bank fails here until it has a row. Clips are fetched
 * through All, through the named accessors and through Synthesize, and the tests require these
 * routes to agree.
 */
using Brumora.Game.Content.Sounds;
using Brumora.Platform.Audio;

namespace Brumora.Game.Tests.Content;

public class SoundBankTests
{
    // name, shortest and longest acceptable length in seconds
    public static TheoryData<string, double, double> Clips => new()
    {
        { "prime_go", 1.3, 1.7 },
        { "accelerationTouch", 3.85, 3.95 },
        { "alert", 0.1, 0.6 },
        { "eat_coin", 0.2, 0.8 },
        { "explosion_audio", 0.6, 2.0 },
        { "transformer_truck", 0.4, 1.5 },
        { "eat_item", 0.2, 0.8 },
        { "hurt", 0.15, 0.6 },
        { "thunderbolt", 0.8, 2.5 },
        { "click_btn", 0.02, 0.15 },
        { "sound_btn", 0.1, 0.5 },
        { "Sound_Btn", 0.2, 0.8 },
    };

    [Fact]
    public void All_holds_exactly_the_listed_clips_case_sensitively()
    {
        var listed = Clips.Select(row => (string)row[0]).ToHashSet(StringComparer.Ordinal);

        // Both sides are sorted ordinally because a set promises no order, and an ordinal sort
        // puts sound_btn and Sound_Btn in fixed places.
        Assert.Equal(listed.Order(StringComparer.Ordinal), SoundBank.All.Keys.Order(StringComparer.Ordinal));
        Assert.NotEqual(SoundBank.All["sound_btn"]().Samples, SoundBank.All["Sound_Btn"]().Samples);
    }

    [Theory]
    [MemberData(nameof(Clips))]
    public void Clip_is_44k_mono_of_the_right_length_and_level(string name, double shortest, double longest)
    {
        AudioClip clip = SoundBank.All[name]();

        Assert.Equal(name, clip.Name);
        Assert.Equal(44100, clip.SampleRate);
        Assert.InRange(clip.Length, shortest, longest);

        // Widening to int comes before Abs: for 16-bit samples, Math.Abs(short.MinValue) would
        // throw.
        int peak = clip.Samples.Max(s => Math.Abs((int)s));
        double rms = Math.Sqrt(clip.Samples.Average(s => (double)s * s));
        double mean = clip.Samples.Average(s => (double)s);
        // The loudest sample must lie between 8000, about 24% of full scale, and 29490, which is
        // 90%.
        Assert.InRange(peak, 8000, 32767 * 0.9);
        Assert.True(rms > 500, $"rms {rms:0} is close to silence");
        Assert.True(Math.Abs(mean) < 32767 * 0.001, $"DC offset {mean:0.0}");
        // Starts and ends at rest, so playing it never clicks.
        Assert.InRange(Math.Abs((int)clip.Samples[0]), 0, 100);
        Assert.InRange(Math.Abs((int)clip.Samples[^1]), 0, 100);
    }

    public static TheoryData<string> Names => new(Clips.Select(row => (string)row[0]));

    [Theory]
    [MemberData(nameof(Names))]
    public void Clip_is_deterministic_and_cached(string name)
    {
        AudioClip cached = SoundBank.All[name]();

        Assert.Same(cached, SoundBank.All[name]());
        // Samples are compared by content here, so synthesis has to repeat itself exactly, noise
        // included.
        Assert.Equal(cached.Samples, SoundBank.Synthesize(name).Samples);
    }

    [Fact]
    public void Each_named_accessor_returns_its_own_cached_clip()
    {
        Func<AudioClip>[] accessors =
        [
            SoundBank.prime_go, SoundBank.accelerationTouch, SoundBank.alert, SoundBank.eat_coin,
            SoundBank.explosion_audio, SoundBank.transformer_truck, SoundBank.eat_item, SoundBank.hurt,
            SoundBank.thunderbolt, SoundBank.click_btn, SoundBank.sound_btn, SoundBank.Sound_Btn,
        ];

        Assert.All(accessors, accessor =>
        {
            AudioClip clip = accessor();
            // Method.Name matches only because the array holds method groups; a lambda wrapped
            // around an accessor would report a different name.
            Assert.Equal(accessor.Method.Name, clip.Name);
            Assert.Same(SoundBank.All[clip.Name](), clip);
        });
    }
}
