using Brumora.Platform.Audio;
using Brumora.Platform.Diagnostics;
using Raylib_cs;

namespace Brumora.Desktop.Audio;

/// <summary>
/// Plays the engine's sound requests through raylib's audio device. Each clip is uploaded once; a clip asked for
/// again while it still plays sounds again over itself through an alias (shared samples), up to a few voices,
/// after which the oldest voice restarts. The mix goes through a limiter (<see cref="MixLimiter"/>), so sounds
/// played together never clip. Without an audio device everything is silently skipped.
/// </summary>
public sealed class SoundOutput : IDisposable
{
    public const int MaxVoicesPerClip = 4;

    private readonly Dictionary<AudioClip, Voices?> _sounds = new();
    private readonly GameLog _log;
    private float _volume = -1f;

    public SoundOutput(GameLog log)
    {
        _log = log;
        if (AudioDeviceProbe.MayHaveDevice())
        {
            Raylib.InitAudioDevice();
            Available = Raylib.IsAudioDeviceReady();
            if (Available) MixLimiter.Attach();
        }
        if (!Available) _log.Warning("No audio device: the game runs silent.");
    }

    public bool Available { get; }

    /// <summary>Requests played and clips uploaded since the start.</summary>
    public int Played { get; private set; }

    public int Uploaded => _sounds.Count;

    /// <summary>Plays this frame's requests at the listener volume.</summary>
    public void Play(AudioSystem audio)
    {
        if (!Available) return;
        var volume = audio.ListenerVolume;
        if (volume != _volume)
        {
            _volume = volume;
            Raylib.SetMasterVolume(volume);
        }
        var requests = audio.PlayedThisFrame;
        for (var i = 0; i < requests.Count; i++) Play(requests[i].Clip, audio);
    }

    private void Play(AudioClip clip, AudioSystem audio)
    {
        if (!_sounds.TryGetValue(clip, out var voices))
        {
            voices = Upload(clip);
            _sounds[clip] = voices;
        }
        if (voices is null) return;
        // The player's effects or engine volume, under the master volume; the engine's rev slowed with the race.
        voices.Play(audio.Volume(clip.Channel), clip.Channel == SoundChannel.Engine ? audio.EnginePitch : 1f);
        Played++;
    }

    private unsafe Voices? Upload(AudioClip clip)
    {
        if (clip.Samples.Length == 0) return null;
        fixed (short* samples = clip.Samples)
        {
            // raylib copies the samples into its own buffer.
            var wave = new Wave
            {
                SampleCount = (uint)clip.Samples.Length,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = samples,
            };
            var sound = Raylib.LoadSoundFromWave(wave);
            if (!Raylib.IsSoundValid(sound))
            {
                _log.Warning($"Sound {clip.Name} could not be loaded; it stays silent.");
                return null;
            }
            return new Voices(sound);
        }
    }

    public void Dispose()
    {
        foreach (var v in _sounds.Values) v?.Unload();
        _sounds.Clear();
        if (Available)
        {
            MixLimiter.Detach();
            Raylib.CloseAudioDevice();
        }
    }

    private sealed class Voices(Sound main)
    {
        private readonly Sound[] _voices = [main, default, default, default];
        private int _count = 1;
        private int _next;

        public void Play(float volume, float pitch)
        {
            for (var i = 0; i < _count; i++)
            {
                if (!Raylib.IsSoundPlaying(_voices[i]))
                {
                    Start(_voices[i], volume, pitch);
                    return;
                }
            }
            if (_count < MaxVoicesPerClip)
            {
                var alias = Raylib.LoadSoundAlias(_voices[0]);
                if (Raylib.IsSoundValid(alias))
                {
                    _voices[_count++] = alias;
                    Start(alias, volume, pitch);
                    return;
                }
            }
            // Every voice is busy: restart them in turn.
            var oldest = _voices[_next];
            _next = (_next + 1) % _count;
            Raylib.StopSound(oldest);
            Start(oldest, volume, pitch);
        }

        private static void Start(Sound voice, float volume, float pitch)
        {
            Raylib.SetSoundVolume(voice, volume);
            Raylib.SetSoundPitch(voice, pitch);
            Raylib.PlaySound(voice);
        }

        public void Unload()
        {
            for (var i = 1; i < _count; i++) Raylib.UnloadSoundAlias(_voices[i]);
            Raylib.UnloadSound(_voices[0]);
        }
    }
}
