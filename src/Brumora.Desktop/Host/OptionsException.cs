namespace Brumora.Desktop.Host;

/// <summary>The command line could not be understood; the message says what to change.</summary>
public sealed class OptionsException(string message) : Exception(message);
