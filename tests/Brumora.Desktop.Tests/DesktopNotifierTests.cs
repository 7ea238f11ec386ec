/*
 * Runs DesktopNotifier against a fake notification command, a shell script in a temporary
 * directory, and compares the arguments it recorded with the expected list. The directory is made
 * for each test case and deleted in Dispose.
 */
using Brumora.Desktop.Services;
using Brumora.Platform;
using Brumora.Platform.Diagnostics;
using Brumora.Platform.Notifications;

namespace Brumora.Desktop.Tests;

public sealed class DesktopNotifierTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("brumora-notifier-").FullName;

    public void Dispose()
    {
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException) { }
    }

    /// <summary>
    /// The second title starts with a dash and holds spaces, quotes and shell syntax: it has to
    /// arrive unsplit and unexpanded, as part of the single --app-name argument.
    /// </summary>
    [Theory]
    [InlineData("Brumora")]
    [InlineData("-Night Rider; $(rm -rf ~) \"x\"")]
    public void The_desktop_gets_the_display_title_as_the_application_name_and_each_text_as_one_argument(string title)
    {
        if (!OperatingSystem.IsLinux()) return;
        // A fake notify-send that writes down the arguments it was given, one a line.
        var record = Path.Combine(_dir, "args.txt");
        var fake = Path.Combine(_dir, "notify-send");
        File.WriteAllText(fake, $"#!/bin/sh\nprintf '%s\\n' \"$@\" > '{record}'\n");
        File.SetUnixFileMode(fake, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var notifier = new DesktopNotifier(new GameLog { ToStandardError = false }, title, fake);
        var n = new ScheduledNotification("id1", DateTimeOffset.UtcNow, "Brumora", "Gift for TOP 1!", new Color(0, 0.6f, 1, 1), NotificationIcon.Message);

        Assert.True(notifier.Present(n));

        // The script runs as a process of its own, so the record may be absent or half written at
        // first. Waiting for the last argument with its newline ensures that the comparison sees
        // all of it.
        Assert.True(SpinWait.SpinUntil(() => File.Exists(record) && File.ReadAllText(record).EndsWith("TOP 1!\n", StringComparison.Ordinal), TimeSpan.FromSeconds(20)));
        // The "--" ends the options, so a heading or text that begins with a dash is not read as
        // one.
        Assert.Equal(["--app-name=" + title, "--urgency=normal", "--icon=mail-message-new", "--", "Brumora", "Gift for TOP 1!"],
            File.ReadAllLines(record));
    }
}
