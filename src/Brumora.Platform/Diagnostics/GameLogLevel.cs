namespace Brumora.Platform.Diagnostics;

/// <summary>How much a log line matters, least first.</summary>
public enum GameLogLevel
{
    Debug,
    Info,
    Warning,
    Error,
}
