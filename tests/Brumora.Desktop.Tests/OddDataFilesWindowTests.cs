using Brumora.Platform.Tests;

namespace Brumora.Desktop.Tests;

/// <summary>
/// The real program, started with something other than a small regular file in the place of each of its three
/// files: a huge sparse file, a link to an endless device, a named pipe, a directory.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class OddDataFilesWindowTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);
    private static readonly string[] Files = ["preferences.json", "settings.json", "notifications.json"];
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "brumora-odd-" + Guid.NewGuid().ToString("N"));

    public OddDataFilesWindowTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException) { }
    }

    // Each run gives each file another kind, so that four runs try every kind in the place of every file.
    [WindowTheory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_game_starts_draws_its_menu_and_logs_one_line_for_each_file_it_set_aside(int rotation)
    {
        var data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "keep.txt"), "mine");
        for (var i = 0; i < Files.Length; i++) OddFiles.Make(OddFiles.Kinds[(i + rotation) % OddFiles.Kinds.Length], Path.Combine(data, Files[i]));
        var png = Path.Combine(_dir, "menu.png");

        var run = DesktopProgram.Run(Timeout, DesktopProgram.SceneShot("menu", data, 2, png)).Succeeded();

        Assert.True(File.Exists(png), run.Errors);
        Assert.Equal("mine", File.ReadAllText(Path.Combine(data, "keep.txt")));
        foreach (var file in Files)
        {
            var path = Path.Combine(data, file);
            Assert.Single(run.Errors.Split('\n'), line => line.Contains(path + " ", StringComparison.Ordinal) || line.Contains(path + ".corrupt-", StringComparison.Ordinal));
            Assert.Single(Directory.GetFileSystemEntries(data, file + ".corrupt-*"));
        }
        // What the game stores from now on lands in its own, fresh files.
        Assert.True(File.Exists(Path.Combine(data, "preferences.json")), run.Errors);
    }
}
