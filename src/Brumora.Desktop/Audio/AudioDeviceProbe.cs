namespace Brumora.Desktop.Audio;

/// <summary>
/// Whether opening an audio device is worth trying. On Linux without a sound card, a sound server socket or an
/// ALSA configuration (containers, CI under Xvfb) the attempt only fills the terminal with ALSA's complaints.
/// </summary>
public static class AudioDeviceProbe
{
    public static bool MayHaveDevice(Func<string, string?>? environment = null, Func<string, bool>? exists = null, Func<string, IEnumerable<string>>? list = null)
    {
        if (!OperatingSystem.IsLinux()) return true;
        environment ??= System.Environment.GetEnvironmentVariable;
        exists ??= p => File.Exists(p) || Directory.Exists(p);
        list ??= ListDirectory;

        if (!string.IsNullOrEmpty(environment("PULSE_SERVER"))) return true;
        var runtime = environment("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtime)
            && (exists(Path.Combine(runtime, "pulse", "native")) || exists(Path.Combine(runtime, "pipewire-0"))))
            return true;
        if (exists("/etc/asound.conf")) return true;
        var home = environment("HOME");
        if (!string.IsNullOrEmpty(home) && exists(Path.Combine(home, ".asoundrc"))) return true;
        return list("/dev/snd").Any(static name => Path.GetFileName(name).StartsWith("pcm", StringComparison.Ordinal));
    }

    private static IEnumerable<string> ListDirectory(string path)
    {
        try
        {
            return Directory.Exists(path) ? Directory.GetFileSystemEntries(path) : [];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return [];
        }
    }
}
