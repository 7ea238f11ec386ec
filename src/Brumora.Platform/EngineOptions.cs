using Brumora.Platform.Diagnostics;
using Brumora.Platform.Storage;

namespace Brumora.Platform;

public sealed class EngineOptions
{
    /// <summary>Where preferences, the log and other data live; null keeps everything in memory.</summary>
    public string? DataDirectory { get; init; }

    /// <summary>Seed of the game's random numbers; null for a different game each run.</summary>
    public int? Seed { get; init; }

    public bool LogToStandardError { get; init; } = true;

    /// <summary>The least level of the lines that reach standard error as well as the log file.</summary>
    public GameLogLevel TerminalLogLevel { get; init; } = GameLogLevel.Debug;

    public SettingsStore? Settings { get; init; }
}
