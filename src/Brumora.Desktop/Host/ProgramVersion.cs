using System.Reflection;

namespace Brumora.Desktop.Host;

/// <summary>The release version (the repository's VERSION file, stamped into the build).</summary>
public static class ProgramVersion
{
    public static string Text { get; } =
        typeof(ProgramVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? "unknown";
}
