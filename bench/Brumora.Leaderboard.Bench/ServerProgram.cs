using System.Diagnostics;

namespace Brumora.Leaderboard.Bench;

/// <summary>A standalone server program the bench starts as processes: a JIT build run by dotnet, or a native one.</summary>
internal sealed record ServerProgram(string Label, string Path)
{
    /// <summary>The JIT build copied beside the bench.</summary>
    public static ServerProgram BesideTheBench { get; } =
        new("JIT", System.IO.Path.Combine(AppContext.BaseDirectory, "Brumora.Leaderboard.Server.dll"));

    /// <summary>"jit" for the build beside the bench; anything else is the path of a server program, such as the
    /// native one in the server package (a .dll is run by dotnet). Rows name it JIT or AOT by what it is.</summary>
    public static ServerProgram Parse(string text)
    {
        if (text.Equals("jit", StringComparison.OrdinalIgnoreCase))
        {
            return BesideTheBench;
        }

        var path = System.IO.Path.GetFullPath(text);
        if (!File.Exists(path))
        {
            throw new FileNotFoundException($"No server program at {path}.", path);
        }

        // A program with its .dll beside it is the apphost of a JIT build, not a native one.
        var jit = path.EndsWith(".dll", StringComparison.OrdinalIgnoreCase) || File.Exists(path + ".dll");
        return new(jit ? "JIT" : "AOT", path);
    }

    public ProcessStartInfo StartInfo(params string[] arguments)
    {
        var dll = Path.EndsWith(".dll", StringComparison.OrdinalIgnoreCase);
        var start = new ProcessStartInfo(dll ? "dotnet" : Path) { RedirectStandardOutput = true };
        if (dll)
        {
            start.ArgumentList.Add(Path);
        }

        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        return start;
    }
}
