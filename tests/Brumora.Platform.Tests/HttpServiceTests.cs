/*
 * Runs the real HTTP client against a small socket server in the same process, which is told per
 * test how to answer: a fixed reply, a drip, silence, an endless body or a redirect. A test starts
 * a full download or a status-only request, waits for it to be done, then checks text, error and
 * status on the client's side and, where it matters, the recorded exchange on the server's. Tests
 * that need a routine to wait on the download use a headless engine and its own client; the others
 * build a client directly. Timing here is wall-clock time, not frame time.
 */
using System.Text;
using Brumora.Platform.Net;
using Brumora.Platform.Storage;
using Brumora.Platform.Timing;

namespace Brumora.Platform.Tests;

public sealed class HttpServiceTests
{
    // Long enough for any loaded machine; only a hang or a lost request runs into it.
    private static readonly TimeSpan Guard = TimeSpan.FromSeconds(20);

    /// <summary>
    /// A limit left null takes the catalog's default, so a test names only the limit it is about.
    /// </summary>
    private static HttpService Client(float? stallSeconds = null, float? timeoutSeconds = null)
    {
        var settings = new SettingsStore();
        settings.ApplyPairs([$"{SettingsCatalog.HttpStallSeconds.Key}={stallSeconds ?? SettingsCatalog.HttpStallSeconds.Default}",
            $"{SettingsCatalog.HttpTimeoutSeconds.Key}={timeoutSeconds ?? SettingsCatalog.HttpTimeoutSeconds.Default}"]);
        return new HttpService(settings);
    }

    /// <summary>
    /// Blocks the thread without ticking an engine, so a download has to finish by itself in the
    /// background.
    /// </summary>
    private static void AwaitDone(Download d) => Assert.True(SpinWait.SpinUntil(() => d.IsDone, Guard), "the download never finished");

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_request_carries_the_path_as_built_and_no_header_but_the_host(bool statusOnly)
    {
        using var server = new RawHttpServer(RawHttpServer.Reply("ok"));
        using var http = Client();
        // The escaped slash, the equals signs and the empty path segments are what a URL clean-up
        // would alter; the request line below must show them unchanged.
        var url = server.BaseAddress + "a/P8K%2FPw==/0//0";

        var download = statusOnly ? http.GetStatus(url) : http.Get(url);
        AwaitDone(download);

        var exchange = Assert.Single(server.Exchanges);
        Assert.Equal("GET /a/P8K%2FPw==/0//0 HTTP/1.1", exchange.RequestLine);
        Assert.Equal([$"Host: {new Uri(server.BaseAddress).Authority}"], exchange.HeaderLines);
        // The server sends "ok" both times; a status request leaves the text empty rather than
        // null.
        Assert.Equal((statusOnly ? "" : "ok", null, 200), (download.Text, download.Error, download.StatusCode));
    }

    /// <summary>
    /// Rows hold a name, the body's bytes, the content type and the expected text. The é tells the
    /// encodings apart: it is two bytes in UTF-8 (C3 A9) but one in Latin-1 (E9), so a wrong choice
    /// changes the text.
    /// </summary>
    public static TheoryData<string, byte[], string, string> Encodings => new()
    {
        { "UTF-8 mark, no charset", [0xEF, 0xBB, 0xBF, .. "<r>é</r>"u8], "text/xml", "<r>é</r>" },
        { "UTF-8 mark and charset", [0xEF, 0xBB, 0xBF, .. "<r>é</r>"u8], "text/xml; charset=utf-8", "<r>é</r>" },
        { "UTF-16 mark", [0xFF, 0xFE, .. Encoding.Unicode.GetBytes("<r>é</r>")], "text/xml", "<r>é</r>" },
        { "no mark, no charset", "<r>é</r>"u8.ToArray(), "text/xml", "<r>é</r>" },
        { "Latin-1 charset", Encoding.Latin1.GetBytes("<r>é</r>"), "text/xml; charset=iso-8859-1", "<r>é</r>" },
    };

    [Theory]
    [MemberData(nameof(Encodings))]
    public void The_text_leaves_out_a_byte_order_mark_and_follows_it_or_the_charset(string because, byte[] body, string contentType, string text)
    {
        using var server = new RawHttpServer(RawHttpServer.Reply(body, contentType: contentType));
        using var http = Client();

        var download = http.Get(server.BaseAddress);
        AwaitDone(download);

        // Compared by hand so that a failure reports the row's name.
        Assert.True(text == download.Text, because);
        Assert.Null(download.Error);
    }

    /// <summary>
    /// Rows hold the server's behaviour, the stall limit, the total limit and the error due. One
    /// byte per 50 ms is about 10 bytes in 0.5 s, too few to count as progress, so a trickle stalls
    /// too; with the stall limit at 30 s the same drip runs into the total limit instead. For the
    /// endless body both limits lie beyond the 20 s the test waits, so only the size cap of 1 MiB
    /// can end it.
    /// </summary>
    public static TheoryData<string, float, float, string> Limits => new()
    {
        { "drip of a byte every 50 ms", 0.5f, 30f, "no progress for 0.5 s" },
        { "drip of a byte every 50 ms", 30f, 1f, "not complete after 1 s" },
        { "no answer at all", 0.5f, 30f, "no progress for 0.5 s" },
        { "endless body", 30f, 30f, "reply larger than 1048576 bytes" },
    };

    [Theory]
    [MemberData(nameof(Limits))]
    public async Task A_reply_that_stalls_drips_or_never_ends_fails_and_lets_go_of_its_connection(string answer, float stall, float timeout, string error)
    {
        using var server = new RawHttpServer(answer switch
        {
            "drip of a byte every 50 ms" => RawHttpServer.Drip(TimeSpan.FromMilliseconds(50)),
            "no answer at all" => RawHttpServer.Silent,
            _ => RawHttpServer.Endless(),
        });
        using var host = new HeadlessHost();
        // Applied after the engine is built but before the request starts, so the client has to
        // pick up settings changed in between.
        host.Engine.Settings.ApplyPairs([$"{SettingsCatalog.HttpStallSeconds.Key}={stall}", $"{SettingsCatalog.HttpTimeoutSeconds.Key}={timeout}"]);
        var probe = host.Add("waiting");
        Download? download = null;
        var resumed = false;
        IEnumerator<Wait> Fetch()
        {
            download = host.Engine.Http.Get(server.BaseAddress);
            yield return Wait.ForDownload(download);
            resumed = true;
        }
        probe.Run(Fetch());

        // The frames go on while the reply drips; the routine resumes once the download has given up.
        host.TickUntilReal(() => resumed);

        Assert.Equal((error, ""), (download!.Error, download.Text));
        Assert.Equal(0, host.Engine.Http.InFlight);
        // Completes once the server sees the connection closed: giving up must free the socket,
        // not just mark the download as done.
        await Assert.Single(server.Exchanges).ClientLeft.Task.WaitAsync(Guard);
    }

    [Fact]
    public void A_slow_reply_that_keeps_coming_is_read_whole()
    {
        // 1 KiB every 0.2 s: progress inside every 1-s window, though the whole takes longer than one.
        using var server = new RawHttpServer(RawHttpServer.Drip(TimeSpan.FromMilliseconds(200), HttpService.ProgressBytes, 10 * HttpService.ProgressBytes));
        // Only the stall limit is shortened. Ten pieces at 0.2 s take about 2 s, which the default
        // total limit has to allow.
        using var http = Client(stallSeconds: 1f);

        var download = http.Get(server.BaseAddress);
        AwaitDone(download);

        Assert.Null(download.Error);
        Assert.Equal(new string('r', 10 * HttpService.ProgressBytes), download.Text);
    }

    [Theory]
    [InlineData(200, null)]
    [InlineData(500, "HTTP 500 Whatever")]
    public async Task A_status_request_ends_with_the_status_line_and_reads_no_body(int status, string? error)
    {
        using var server = new RawHttpServer(RawHttpServer.Endless(status));
        using var http = Client();

        var download = http.GetStatus(server.BaseAddress);
        AwaitDone(download);

        // The status code is kept beside the error, so a 500 gives both. Had the body been read,
        // the size cap would have produced a different error.
        Assert.Equal((error, "", status), (download.Error, download.Text, download.StatusCode));
        // The endless body ends for the server only because the client closed the connection.
        await Assert.Single(server.Exchanges).ClientLeft.Task.WaitAsync(Guard);
    }

    [Fact]
    public async Task A_status_request_has_no_time_limit_and_lets_go_once_nothing_waits_for_it()
    {
        using var server = new RawHttpServer(RawHttpServer.Silent);
        using var host = new HeadlessHost();
        // Far below the wait below: a full download would have failed by then.
        host.Engine.Settings.ApplyPairs([$"{SettingsCatalog.HttpStallSeconds.Key}=0.2", $"{SettingsCatalog.HttpTimeoutSeconds.Key}=0.4"]);
        var probe = host.Add("racer");
        Download? download = null;
        IEnumerator<Wait> Probe()
        {
            download = host.Engine.Http.GetStatus(server.BaseAddress);
            yield return Wait.ForDownload(download);
        }
        probe.Run(Probe());
        // No frame has been ticked yet, so Run itself must carry the routine to its first yield,
        // where the request is already sent.
        var exchange = await server.FirstExchange.WaitAsync(Guard);

        // Real time has to pass, since the limits do not follow frames: 1.5 s is well over the 0.4
        // s set above. The ticks after it give the engine the chance to act on an expired limit.
        await Task.Delay(1500);
        host.Tick(30);
        Assert.False(download!.IsDone);
        Assert.False(exchange.ClientLeft.Task.IsCompleted);

        // The routine ends with its object (its scene is left): the request is dropped with it.
        host.Engine.Destroy(probe.gameObject);
        host.Tick();
        await exchange.ClientLeft.Task.WaitAsync(Guard);
        // A dropped request still ends as done, so whatever polls it is not left hanging.
        AwaitDone(download);
        Assert.Equal(0, host.Engine.Http.InFlight);
        Assert.Single(server.Exchanges);
    }

    [Fact]
    public async Task Closing_the_game_ends_a_status_request_that_still_waits()
    {
        using var server = new RawHttpServer(RawHttpServer.Silent);
        // Not in a using declaration, because disposing the client is the step under test.
        var http = Client();
        var download = http.GetStatus(server.BaseAddress);
        var exchange = await server.FirstExchange.WaitAsync(Guard);

        http.Dispose();

        AwaitDone(download);
        Assert.NotNull(download.Error);
        await exchange.ClientLeft.Task.WaitAsync(Guard);
    }

    /// <summary>
    /// Builds a server answer that redirects. The location is worked out per request, and the reply
    /// has no body and closes the connection.
    /// </summary>
    private static Func<RawExchange, CancellationToken, Task> Redirect(Func<RawExchange, string> location, int status = 302) => (x, stop) =>
        x.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 {status} Moved\r\nLocation: {location(x)}\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"), [], stop);

    // Another host (on the player's own machine, as a hostile server might choose), another port, another scheme.
    [Theory]
    [InlineData("http://127.0.0.2:{0}/leaderboardudid/index/g/DEVICE", false)]
    [InlineData("http://127.0.0.2:{0}/leaderboardudid/index/g/DEVICE", true)]
    [InlineData("http://127.0.0.1:{0}/x", false)]
    [InlineData("https://127.0.0.1:{1}/x", false)]
    public void A_redirect_to_another_scheme_host_or_port_is_not_followed_and_logged_once(string target, bool statusOnly)
    {
        // Port 0 lets the system pick a free one. The listener stands at the redirect's target, so
        // that a request wrongly sent there would show up as a pending connection.
        var elsewhere = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Parse(target.Contains("127.0.0.2", StringComparison.Ordinal) ? "127.0.0.2" : "127.0.0.1"), 0);
        elsewhere.Start();
        try
        {
            var otherPort = ((System.Net.IPEndPoint)elsewhere.LocalEndpoint).Port;
            RawHttpServer? self = null;
            // The server's own port is known only once it is built, so the lambda reads it through
            // self, which is set before the first request. In the https row {1} is that same port,
            // leaving the scheme as the only difference.
            using var server = new RawHttpServer(Redirect(_ => string.Format(System.Globalization.CultureInfo.InvariantCulture, target, otherPort, new Uri(self!.BaseAddress).Port)));
            self = server;
            var log = new Diagnostics.GameLog { ToStandardError = false };
            using var http = new HttpService(log: log);

            // ToList starts both requests before either is awaited; two are needed to show that
            // the log gets one line, not one per request.
            var downloads = new[] { 0, 1 }.Select(_ => statusOnly ? http.GetStatus(server.BaseAddress + "a/DEVICE") : http.Get(server.BaseAddress + "a/DEVICE")).ToList();
            downloads.ForEach(AwaitDone);

            Assert.All(downloads, d => Assert.StartsWith("redirected to ", d.Error, StringComparison.Ordinal));
            Assert.False(elsewhere.Pending(), "a request reached the address the redirect named");
            var line = Assert.Single(log.Recent);
            Assert.Contains("not followed", line, StringComparison.Ordinal);
            // The requested path ends in DEVICE, as does the target's in some rows; neither path
            // may end up in the log.
            Assert.DoesNotContain("DEVICE", line, StringComparison.Ordinal);
        }
        finally
        {
            elsewhere.Stop();
        }
    }

    [Fact]
    public void A_redirect_within_the_same_place_is_followed()
    {
        // The location is relative here, so it resolves to the same scheme, host and port.
        using var server = new RawHttpServer((x, stop) => x.Target == "/start"
            ? Redirect(_ => "/final", 307)(x, stop)
            : RawHttpServer.Reply("<list/>")(x, stop));
        using var http = new HttpService();

        var download = http.Get(server.BaseAddress + "start");
        AwaitDone(download);

        Assert.Equal(("<list/>", null, 200, "text/xml"), (download.Text, download.Error, download.StatusCode, download.MediaType));
        Assert.Equal(["/start", "/final"], server.Exchanges.Select(x => x.Target));
    }
}
