using System.Diagnostics;

namespace Brumora.Desktop.Tests;

/// <summary>The repository's release version and the packages that tools/package.sh built into dist/.</summary>
public static class ReleasePackages
{
    public static string RepositoryRoot { get; } = FindRoot();

    public static string Version { get; } = File.ReadAllText(Path.Combine(RepositoryRoot, "VERSION")).Trim();

    /// <summary>dist/ of the repository, or the folder BRUMORA_DIST names.</summary>
    public static string Folder =>
        Environment.GetEnvironmentVariable("BRUMORA_DIST") is { Length: > 0 } dist ? dist : Path.Combine(RepositoryRoot, "dist");

    public static string LinuxGame => Named($"brumora-{Version}-linux-x64.tar.gz");
    public static string Server => Named($"brumora-leaderboard-{Version}-linux-x64.tar.gz");
    public static string Windows => Named($"brumora-{Version}-windows-x64.zip");
    public static string MacOS(string arch) => Named($"brumora-{Version}-macos-{arch}.zip");

    public static IEnumerable<string> All => [LinuxGame, Server, Windows, MacOS("arm64"), MacOS("x64")];

    /// <summary>Why the package tests cannot run here, or null when every package of this version is built.</summary>
    public static string? Missing() =>
        All.FirstOrDefault(p => !File.Exists(p)) is { } missing
            ? $"{Path.GetFileName(missing)} is not built in {Folder}: run bash tools/package.sh"
            : null;

    private static string Named(string file) => Path.Combine(Folder, file);

    /// <summary>Unpacks a .tar.gz with the system's tar, as a player would, into a new folder.</summary>
    public static string Untar(string archive, string into)
    {
        Directory.CreateDirectory(into);
        Run("tar", ["-xzf", archive, "-C", into]).Succeeded();
        return into;
    }

    /// <summary>Runs a program (no shell) and collects its output.</summary>
    public static DesktopProgram.Result Run(string program, IEnumerable<string> args,
        IReadOnlyDictionary<string, string>? environment = null, bool clearEnvironment = false, TimeSpan? timeout = null)
    {
        var start = new ProcessStartInfo(program);
        if (clearEnvironment) start.Environment.Clear();
        foreach (var (k, v) in environment ?? new Dictionary<string, string>()) start.Environment[k] = v;
        foreach (var a in args) start.ArgumentList.Add(a);
        return DesktopProgram.RunProcess(start, timeout ?? TimeSpan.FromSeconds(60));
    }

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "VERSION"))) return dir.FullName;
        throw new InvalidOperationException("The repository's VERSION file is not above the tests.");
    }
}

/// <summary>
/// A test of the built release packages. Skipped where they are not built (or, for window tests, where xvfb-run is
/// missing), except on CI (CI=true), where tools/test.sh builds them first and a missing one must fail.
/// </summary>
public sealed class PackageFactAttribute : FactAttribute
{
    public PackageFactAttribute(bool opensWindow = false)
    {
        if (DesktopProgram.OnCi) return;
        if (ReleasePackages.Missing() is { } reason) Skip = reason;
        else if (opensWindow && DesktopProgram.XvfbRun is null) Skip = "xvfb-run is not installed (run .ci/desktop-deps.sh as root).";
    }
}

/// <summary>The theory form of <see cref="PackageFactAttribute"/>.</summary>
public sealed class PackageTheoryAttribute : TheoryAttribute
{
    public PackageTheoryAttribute()
    {
        if (!DesktopProgram.OnCi && ReleasePackages.Missing() is { } reason) Skip = reason;
    }
}
