using System.Net;
using System.Net.Sockets;
using System.Text;
using Brumora.Game.Leaderboard;
using Brumora.Game.Menu;
using Brumora.Game.Scenes;
using Brumora.Game.Tests.Menu;
using Brumora.Game.Tests.Support;
using Brumora.Platform.Storage;
using Brumora.Platform.Tests;

namespace Brumora.Game.Tests.Leaderboard;

/// <summary>The list routine against a raw loopback server: what it reads, what it logs, and where it parses.</summary>
public sealed class ListFetchTests
{
    /// <summary>
    /// Upper bound for each wait on the download and the parse, so a hang fails the test instead of
    /// blocking the run.
    /// </summary>
    private static readonly TimeSpan Guard = TimeSpan.FromSeconds(20);

    private static string Rows(int count) =>
        string.Concat(Enumerable.Range(1, count).Select(i => $"<id><rank>{i}</rank><username>u{i}</username><score>{i * 10}</score><level>0</level></id>"));

    public static TheoryData<string, string?> Replies => new()
    {
        { "byte-order mark", null },
        { "95 000 attributes", "an element has more than 64 attributes" },
        { "140 000 nested elements", "elements are nested deeper than 64" },
        { "HTML error page", "HTTP 500 Whatever" },
        { "rows with an error status", "HTTP 500 Whatever" },
        { "rows as an image", "the reply is image/png, not a list" },
        { "not well-formed", "Unexpected end of file" },
        { "empty", "the reply is empty" },
        { "a byte a second", "no progress for 0.5 s" },
        { "nobody listening", "Connection refused" },
    };

    private static Func<RawExchange, CancellationToken, Task> Answer(string reply) => reply switch
    {
        "byte-order mark" => RawHttpServer.Reply([0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("<?xml version=\"1.0\" encoding=\"utf-8\"?><list>" + Rows(7) + "</list>")],
            contentType: "text/xml; charset=utf-8"),
        // Each just under the size cap, so only the parse limits stand in their way.
        "95 000 attributes" => RawHttpServer.Reply("<list" + string.Concat(Enumerable.Range(0, 95_000).Select(i => $" a{i:x}=\"\"")) + ">" + Rows(7) + "</list>"),
        "140 000 nested elements" => RawHttpServer.Reply("<list>" + Rows(6) + "<id><rank>7</rank><username>" +
            string.Concat(Enumerable.Repeat("<a>", 140_000)) + string.Concat(Enumerable.Repeat("</a>", 140_000)) + "</username></id></list>"),
        "HTML error page" => RawHttpServer.Reply("<html><body><h1>Internal error</h1><hr><br></body></html>", 500),
        // Well-formed rows that a failed request must not show.
        "rows with an error status" => RawHttpServer.Reply("<list>" + Rows(7) + "</list>", 500),
        "rows as an image" => RawHttpServer.Reply(Encoding.UTF8.GetBytes("<list>" + Rows(7) + "</list>"), contentType: "image/png"),
        "not well-formed" => RawHttpServer.Reply("<list>" + Rows(7)),
        "a byte a second" => RawHttpServer.Drip(TimeSpan.FromSeconds(1)),
        _ => RawHttpServer.Reply(""),
    };

    [Theory]
    [MemberData(nameof(Replies))]
    public async Task A_list_is_parsed_off_the_frame_loop_and_a_failure_is_logged_once_with_its_address_and_reason(string reply, string? reason)
    {
        using var server = new RawHttpServer(Answer(reply));
        var baseAddress = reply == "nobody listening" ? ClosedPort() : server.BaseAddress;
        using var h = new GameHarness(configure: e =>
        {
            e.Settings.Set(SettingsCatalog.LeaderboardBaseAddress, baseAddress);
            e.Settings.Set(SettingsCatalog.HttpStallSeconds, "0.5");
        });
        string[][] rows = [.. Enumerable.Range(0, 4).Select(_ => LeaderboardRoutines.EmptyRows())];

        var routine = LeaderboardRoutines.FetchList(h.Engine, top: true, rows[0], rows[1], rows[2], rows[3]);
        Assert.True(routine.MoveNext());
        var download = Assert.IsType<Platform.Net.Download>(routine.Current.Download);
        Assert.True(SpinWait.SpinUntil(() => download.IsDone, Guard));

        // The routine resumes after the download and then waits again, for the parse on another thread; a failed
        // request has nothing to parse.
        var failed = download.Error is not null || reply == "rows as an image";
        Assert.Equal(!failed, routine.MoveNext());
        if (!failed)
        {
            var parse = Assert.IsAssignableFrom<Task>(routine.Current.Task);
            await parse.WaitAsync(Guard);
            Assert.All(rows, column => Assert.All(column, entry => Assert.Equal("_", entry)));
            Assert.False(routine.MoveNext());
        }

        Assert.Equal(reason is null ? "1,2,3,4,5,6,7" : "_,_,_,_,_,_,_", string.Join(",", rows[0]));
        var logged = h.Engine.Log.Recent.Where(l => l.StartsWith("Leaderboard:", StringComparison.Ordinal)).ToArray();
        if (reason is null)
        {
            Assert.Empty(logged);
            return;
        }
        var line = Assert.Single(logged);
        var device = h.Engine.Prefs.GetString(DeviceIdentity.PreferenceKey);
        Assert.StartsWith($"Leaderboard: the top list from {baseAddress}leaderboardudid/index/qelvandor/{{device}}/aaa/1/7 failed: ", line);
        Assert.Contains(reason, line);
        Assert.DoesNotContain(device, line);
    }

    [Fact]
    public void An_unreachable_service_logs_one_line_for_each_list_of_a_menu_visit_and_none_for_the_submission()
    {
        var address = ClosedPort();
        using var h = new GameHarness(configure: e => e.Settings.Set(SettingsCatalog.LeaderboardBaseAddress, address));
        h.Load(SceneNames.Menu);
        var menu = h.Behaviour<MainMenu>();

        Assert.True(h.TickUntilReal(() => menu.RunningRoutines("getdata") + menu.RunningRoutines("getdataTop") + menu.RunningRoutines("sendscore") == 0));

        Assert.Equal(["own-rank", "top"], h.Engine.Log.Recent
            .Where(l => l.StartsWith("Leaderboard:", StringComparison.Ordinal) && l.Contains(address, StringComparison.Ordinal))
            .Select(l => l.Split(' ')[2]).Order(StringComparer.Ordinal));
        Assert.Equal("_", menu._rank[3]);
    }

    /// <summary>
    /// Port 0 lets the system choose a free port. Stopping the listener releases it, so a
    /// connection to the returned address is refused.
    /// </summary>
    private static string ClosedPort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return $"http://127.0.0.1:{port}/";
    }
}
