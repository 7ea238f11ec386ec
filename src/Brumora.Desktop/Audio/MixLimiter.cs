using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Brumora.Desktop.Audio;

/// <summary>
/// The <see cref="PeakLimiter"/> on raylib's final mix, the float frames all playing sounds add up to before they
/// go to the device: several loud clips at once (the start beeps, the engine and a coin) would otherwise reach the
/// sample ceiling and clip. raylib calls it on its audio thread; only that thread touches the limiter.
/// </summary>
public static unsafe class MixLimiter
{
    // What raylib mixes in: 32-bit float, stereo, at the device's rate (44.1 kHz from the sound server here).
    private const int Channels = 2;
    private const int SampleRate = 44100;

    private static PeakLimiter s_limiter = new(SampleRate);
    private static bool s_attached;

    /// <summary>The lowest gain the limiter has had to apply since it was attached (1: the mix never reached the ceiling).</summary>
    public static float LowestGain => s_limiter.LowestGain;

    public static void Attach()
    {
        if (s_attached) return;
        s_limiter = new PeakLimiter(SampleRate);
        Raylib.AttachAudioMixedProcessor(&Process);
        s_attached = true;
    }

    public static void Detach()
    {
        if (!s_attached) return;
        Raylib.DetachAudioMixedProcessor(&Process);
        s_attached = false;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Process(void* buffer, uint frames) =>
        s_limiter.Process(new Span<float>(buffer, checked((int)frames * Channels)), Channels);
}
