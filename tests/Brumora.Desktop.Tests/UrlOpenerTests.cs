/*
 * Checks how a web address reaches an external program, using small shell scripts in a temporary
 * directory as the opener. A script leaves a file behind or exits with an error, and the tests
 * watch for that file or for the engine's current toast. The opener runs as a separate process, so
 * results are polled for with a time limit, and a failed run becomes a toast only through Update.
 */
using Brumora.Desktop.Host;
using Brumora.Platform;
using Brumora.Platform.Notifications;

namespace Brumora.Desktop.Tests;

public sealed class UrlOpenerTests : IDisposable
{
    // Quotes, a command substitution and a separator: a shell would act on them, the opener must not.
    private const string Address = "https://store.test/brumora?from=ad&x=$(touch pwned);y 'z'";

    private readonly string _dir = Directory.CreateTempSubdirectory("brumora-opener-").FullName;
    private readonly Engine _engine = new(new EngineOptions { LogToStandardError = false });

    public void Dispose()
    {
        _engine.Dispose();
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException) { }
    }

    /// <summary>
    /// The execute permission is what lets the script be started directly by its path, through its
    /// #!/bin/sh line.
    /// </summary>
    private string Script(string name, string body)
    {
        var path = Path.Combine(_dir, name);
        File.WriteAllText(path, "#!/bin/sh\n" + body + "\n");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return path;
    }

    private ScheduledNotification? Toast => NotificationScheduler.For(_engine).Toast;

    [Fact]
    public void The_opener_gets_the_address_as_its_one_argument()
    {
        var args = Path.Combine(_dir, "args");
        // The script moves to the test directory first, so a substitution that ran there would
        // leave "pwned" where the test looks. It writes the argument count, then each argument on
        // its own line.
        using var opener = new UrlOpener(_engine, Script("opener", $"cd '{_dir}'; printf '%s\\n' \"$#\" \"$@\" > '{args}'"), shell: false);
        opener.Attach();

        _engine.Display.OpenUrl(Address);

        Assert.True(SpinWait.SpinUntil(() => File.Exists(args) && File.ReadAllText(args).EndsWith('\n'), TimeSpan.FromSeconds(10)));
        Assert.Equal(["1", Address], File.ReadAllLines(args));
        Assert.False(File.Exists(Path.Combine(_dir, "pwned")));
        opener.Update();
        Assert.Null(Toast);
    }

    [Fact]
    public void Without_an_opener_or_when_it_fails_the_address_is_shown_in_a_toast()
    {
        using (var none = new UrlOpener(_engine, opener: null, shell: false))
        {
            // With no opener the toast is there as soon as Open returns, with no Update needed.
            none.Open(Address);
            Assert.Equal((UrlOpener.ToastTitle, Address), (Toast?.Title, Toast?.Message));
            Assert.True(_engine.Log.Contains("No program to open"));
        }

        using var failing = new UrlOpener(_engine, Script("failing", "exit 3"), shell: false);
        failing.Open("https://store.test/second");
        var scheduler = NotificationScheduler.For(_engine);
        // The first address's toast is still up here. Each round collects the script's exit, looks
        // for the second toast, and only then ages the current one, so the second is seen before
        // its own time can run out.
        Assert.True(SpinWait.SpinUntil(() =>
        {
            failing.Update();
            if (Toast?.Message == "https://store.test/second") return true;
            scheduler.Update(NotificationScheduler.ToastSeconds);   // the first toast's time runs out
            return false;
        }, TimeSpan.FromSeconds(10)));
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("--help")]
    public void An_address_that_is_no_web_page_is_neither_opened_nor_shown(string url)
    {
        var ran = Path.Combine(_dir, "ran");
        using var opener = new UrlOpener(_engine, Script("opener", $"touch '{ran}'"), shell: false);
        opener.Open(url);
        // Gives a script started by mistake time to leave its file before the check.
        Thread.Sleep(200);
        Assert.False(File.Exists(ran));
        Assert.Null(Toast);
    }
}
