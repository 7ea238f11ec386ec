/*
 * Starts leaderboard servers, sends them HTTP requests and checks the statuses, metrics, logs and
 * shutdown that result. Tests that read metrics first pass their options through WithMetrics,
 * which opens a second listener, and then read the samples back through ScrapeAsync. Faults are
 * made on purpose: a store that throws, a database lock held by the test, a port with no database
 * behind it. Most steps depend on their order, since a test must know that a request has got as
 * far as the fault before it goes on. The last test runs the server as a process of its own,
 * because signals and exit codes belong to a process.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Runtime.InteropServices;
using System.Text.Json;
using Brumora.Leaderboard.Postgres;
using Brumora.Leaderboard.Server;
using Brumora.Leaderboard.Service;
using Brumora.Leaderboard.Service.Storage;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Brumora.Leaderboard.Tests;

/// <summary>What an operator relies on: health checks, metrics, logs and a stop that finishes what it started.</summary>
public sealed class OperationsTests
{
    /// <summary>
    /// Builds a change to the options rather than options themselves, so that it can be passed as
    /// adjust or applied directly. Port 0 makes the system pick a free port, which ScrapeAsync
    /// reads back from MetricsAddresses. With submissionsPerMinute left at 0 no submission is
    /// limited: the junk game test sends 21 in a row and none gets a 429.
    /// </summary>
    private static Func<LeaderboardServerOptions, LeaderboardServerOptions> WithMetrics(int submissionsPerMinute = 0) =>
        options => options with
        {
            MetricsUrls = ["http://127.0.0.1:0"],
            Metrics = (store, games) => new PrometheusMetrics(store, games),
            SubmissionsPerMinute = submissionsPerMinute,
        };

    [Fact]
    public async Task Health_and_readiness_answer_while_the_storage_works()
    {
        await using var server = await TestServer.StartAsync();

        Assert.Equal("ok\n", await server.Http.GetStringAsync(server.BaseAddress + "healthz"));
        Assert.Equal("ready\n", await server.Http.GetStringAsync(server.BaseAddress + "readyz"));
    }

    [Fact]
    public async Task Readiness_fails_while_the_storage_does_not_answer_and_the_process_stays_healthy()
    {
        var closedPort = TestServer.FreePort();
        var options = WithMetrics()(new LeaderboardServerOptions());
        var store = new PostgresLeaderboardStore($"Host=127.0.0.1;Port={closedPort};Username=brumora;Password=x;Timeout=3");
        // Starting with initialize set to false lets the server come up though no database
        // answers. The failures then show in the requests below and not as a failed start.
        await using var server = await LeaderboardServer.StartAsync(options, store, initialize: false, default);
        using var http = TestServer.Client(IPAddress.Loopback);
        var address = server.BaseAddress.ToString();

        using var health = await http.GetAsync(address + "healthz");
        using var ready = await http.GetAsync(address + "readyz");
        using var list = await http.GetAsync(LeaderboardUrls.TopList(address, "dev"));

        // Liveness must not depend on the storage: the same server that answers 503 to readyz and
        // to the list still answers 200 here.
        Assert.Equal(HttpStatusCode.OK, health.StatusCode);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, ready.StatusCode);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, list.StatusCode);
        var metrics = await ScrapeAsync(http, server);
        // The readiness check, the list, and the scrape's own count of the game's players.
        Assert.Equal(3, metrics["brumora_leaderboard_storage_errors_total"]);
        Assert.Equal(1, metrics["""brumora_leaderboard_requests_total{kind="readyz",status="503"}"""]);
    }

    // A full disk fails every write while reads go on: readiness says so once the latest submissions have all
    // failed, and says ready again once a write works, even if no submission comes to show it.
    [Fact]
    public async Task Readiness_reports_failing_writes_until_a_write_works_again()
    {
        await using var database = TestDatabase.ForSqlite();
        var options = database.ServerOptions();
        var diskFull = false;
        // The lambda captures the variable diskFull itself, so flipping the flag later changes
        // what the running store does. While it is set, a submission ends in an IOException, which
        // the client sees as a 503.
        var store = new SubmissionWatch(LeaderboardServer.CreateStore(options), _ =>
        {
            if (diskFull)
            {
                throw new IOException("No space left on device");
            }
        });
        await using var server = await LeaderboardServer.StartAsync(options, store, initialize: true, default);
        using var http = TestServer.Client(IPAddress.Loopback);
        var address = server.BaseAddress.ToString();
        // The body is returned with the status because a 503 alone would not tell failing writes
        // from storage that does not answer at all.
        async Task<(HttpStatusCode, string)> Ready()
        {
            using var response = await http.GetAsync(address + "readyz");
            return (response.StatusCode, await response.Content.ReadAsStringAsync());
        }

        async Task<HttpStatusCode> Submit(int score)
        {
            using var response = await http.GetAsync(LeaderboardUrls.RaceSubmission(address, "dev", "Player", score));
            return response.StatusCode;
        }

        Assert.Equal(HttpStatusCode.OK, await Submit(1));
        diskFull = true;
        Assert.Equal(HttpStatusCode.ServiceUnavailable, await Submit(2));
        // One failed submission after a good one leaves the server ready. Only when 3 and 4 have
        // failed as well, three in a row, does the answer turn to 503.
        Assert.Equal(HttpStatusCode.OK, (await Ready()).Item1);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, await Submit(3));
        Assert.Equal(HttpStatusCode.ServiceUnavailable, await Submit(4));
        Assert.Equal((HttpStatusCode.ServiceUnavailable, "leaderboard storage unavailable: writes failing\n"), await Ready());
        // Asked again while writes still fail, readiness must stay at 503: the check may not clear
        // the state just by having reported it.
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await Ready()).Item1);

        diskFull = false;
        // This check has to stay ahead of Submit(5). With no submission since the flag was
        // cleared, the 200 can only come from the check finding out for itself that writes work.
        Assert.Equal((HttpStatusCode.OK, "ready\n"), await Ready());
        Assert.Equal(HttpStatusCode.OK, await Submit(5));
        Assert.Equal("5", Rows.Read(await http.GetStringAsync(LeaderboardUrls.TopList(address, "dev"))).Score[0]);
    }

    [Fact]
    public async Task Metrics_are_served_on_their_own_listener_under_the_documented_names()
    {
        // With two submissions a minute, One and Two are accepted and Three is refused. The three
        // come from different devices, so a new device name does not bring a new allowance.
        await using var server = await TestServer.StartAsync(adjust: WithMetrics(submissionsPerMinute: 2));
        await server.SubmitAsync("dev", "One", 10);
        await server.SubmitAsync("dev2", "Two", 20);
        // The bodies are empty because only the counting matters here: the first request becomes
        // the 429 sample. The second, ending in 0/7, is taken as neither kind of list and is
        // counted as unknown with status 400.
        using (await server.GetAsync(LeaderboardUrls.RaceSubmission(server.BaseAddress, "dev3", "Three", 30)))
        using (await server.GetAsync(server.BaseAddress + "leaderboardudid/index/qelvandor/dev/aaa/0/7")) { }

        await server.TopAsync();
        await server.AroundAsync("dev");

        var metrics = await ScrapeAsync(server.Http, server.Server);

        Assert.Equal(2, metrics["""brumora_leaderboard_requests_total{kind="submission",status="200"}"""]);
        Assert.Equal(1, metrics["""brumora_leaderboard_requests_total{kind="submission",status="429"}"""]);
        Assert.Equal(1, metrics["""brumora_leaderboard_requests_total{kind="unknown",status="400"}"""]);
        Assert.Equal(1, metrics["""brumora_leaderboard_requests_total{kind="range_list",status="200"}"""]);
        Assert.Equal(1, metrics["""brumora_leaderboard_requests_total{kind="own_rank_list",status="200"}"""]);
        // Refused submissions are timed too: two answered 200 and one answered 429 make 3.
        // Histogram buckets are cumulative, so the +Inf bucket has to equal this count.
        Assert.Equal(3, metrics["""brumora_leaderboard_request_duration_seconds_count{kind="submission"}"""]);
        Assert.Equal(3, metrics["""brumora_leaderboard_request_duration_seconds_bucket{kind="submission",le="+Inf"}"""]);
        Assert.Equal(1, metrics["brumora_leaderboard_submissions_limited_total"]);
        Assert.Equal(0, metrics["brumora_leaderboard_storage_errors_total"]);
        // Two players, not three: the limited submission from dev3 stored no row.
        Assert.Equal(2, metrics["""brumora_leaderboard_players{game="qelvandor"}"""]);
        // Both series must be present at 0 before anything has been refused, since looking up a
        // missing key throws and fails the test.
        Assert.Equal(0, metrics["""brumora_leaderboard_connections_refused_total{reason="address"}"""]);
        Assert.Equal(0, metrics["""brumora_leaderboard_connections_refused_total{reason="total"}"""]);
        // Only a lower bound is checked, because the number of connections the HTTP client keeps
        // open is its own affair.
        Assert.True(metrics["brumora_leaderboard_connections"] >= 1);
        Assert.True(metrics.ContainsKey("process_open_handles"));

        // The protocol's listener does not serve them.
        using var there = await server.GetAsync(server.BaseAddress + "metrics");
        Assert.Equal(HttpStatusCode.BadRequest, there.StatusCode);
    }

    // Junk games sent right after start cannot crowd the game out of the players metric: only served games count.
    [Fact]
    public async Task The_players_metric_follows_the_games_served()
    {
        await using var server = await TestServer.StartAsync(adjust: WithMetrics());
        // Twenty different game names arrive before the first real submission. Each is refused
        // with 404, so none of them may take a place in the players metric.
        for (var i = 0; i < 20; i++)
        {
            using var junk = await server.GetAsync(server.BaseAddress +
                $"leaderboardudid/savedata/junk{i}/dev/UGxheWVyTmFtZQ==/5/0/0");
            Assert.Equal(HttpStatusCode.NotFound, junk.StatusCode);
        }

        await server.SubmitAsync("dev", "One", 10);

        var metrics = await ScrapeAsync(server.Http, server.Server);
        Assert.Equal(1, metrics["""brumora_leaderboard_players{game="qelvandor"}"""]);
        // A game name sent by a client must not become a label, or clients could add series at
        // will. The junk requests all land in the one submission series with status 404, which
        // therefore stands at 20.
        Assert.DoesNotContain(metrics.Keys, series => series.Contains("junk"));
        Assert.Equal(20, metrics["""brumora_leaderboard_requests_total{kind="submission",status="404"}"""]);
    }

    [Fact]
    public async Task Refused_connections_are_counted_by_cap()
    {
        // WithMetrics is applied first and Limits replaced on its result, while options.Limits
        // with keeps the other limits as they were. A total of 12 at 4 per address means that
        // three addresses fill the server.
        await using var server = await TestServer.StartAsync(adjust: options => WithMetrics()(options) with
        {
            Limits = options.Limits with { MaxConnections = 12, MaxConnectionsPerAddress = 4 },
        });

        // Each address's connections settle before the next address comes: a refused connection counts against the
        // total until the server has closed it.
        using (var one = await IdleConnections.OpenAsync(server.Server.BaseAddress, IPAddress.Parse("127.0.0.2"), 10))
        {
            // Of ten connections from this address four stay open, and the other six are the
            // refusals expected below under the reason address.
            Assert.Equal(4, await one.CountOpenAsync(4));
            using var other = await IdleConnections.OpenAsync(server.Server.BaseAddress, IPAddress.Parse("127.0.0.3"), 4);
            Assert.Equal(4, await other.CountOpenAsync(4));
            using var third = await IdleConnections.OpenAsync(server.Server.BaseAddress, IPAddress.Parse("127.0.0.4"), 4);
            Assert.Equal(4, await third.CountOpenAsync(4));
            // Three connections are within this address's own cap of 4, but 4 + 4 + 4 already
            // makes the total of 12. All three are therefore refused for the total and not for the
            // address.
            using var refused = await IdleConnections.OpenAsync(server.Server.BaseAddress, IPAddress.Parse("127.0.0.5"), 3);
            Assert.Equal(0, await refused.CountOpenAsync(0));
        }

        var metrics = await ScrapeAsync(server.Http, server.Server);
        Assert.Equal(6, metrics["""brumora_leaderboard_connections_refused_total{reason="address"}"""]);
        Assert.Equal(3, metrics["""brumora_leaderboard_connections_refused_total{reason="total"}"""]);
    }

    // The shared allowance is a statement in the database; a client that leaves while it runs was not limited, and
    // its request was not answered.
    [PostgresFact]
    public async Task A_submission_whose_client_leaves_while_its_allowance_is_asked_is_counted_as_gone()
    {
        await using var server = await TestServer.StartAsync(TestDatabases.Postgres,
            adjust: WithMetrics(submissionsPerMinute: 5));
        // Rows of pg_locks that are not granted are requests still waiting, so a count above 0
        // shows that the submission has reached the allowance table and is stuck there.
        const string waiting = "SELECT count(*) FROM pg_locks WHERE NOT granted AND " +
            "relation = 'leaderboard_submission_limits'::regclass";
        var url = TestServer.Exact(LeaderboardUrls.RaceSubmission(server.BaseAddress, "dev", "Gone", 5));

        // A lock on the allowances holds the submission inside the server until its client has gone.
        await using (var locker = new NpgsqlConnection(server.Database.PostgresConnectionString))
        {
            await locker.OpenAsync();
            await using var hold = await locker.BeginTransactionAsync();
            // ACCESS EXCLUSIVE conflicts with every other table lock, so even a plain read of the
            // allowances waits. The lock lasts as long as the transaction, which ends when this
            // block is left.
            await using (var lockTable = new NpgsqlCommand(
                "LOCK TABLE leaderboard_submission_limits IN ACCESS EXCLUSIVE MODE", locker, hold))
            {
                await lockTable.ExecuteNonQueryAsync();
            }

            using var leave = new CancellationTokenSource();
            var gone = server.Http.GetAsync(url, leave.Token);
            // Polls for at most 300 times 100 ms, about 30 s. Cancelling before the statement
            // waits in the database could end the request too early and miss the case under test.
            for (var wait = 0; wait < 300 && Convert.ToInt64(await server.Database.ScalarAsync(waiting)) == 0; wait++)
            {
                await Task.Delay(100);
            }

            await leave.CancelAsync();
            // ThrowsAny accepts subclasses, which is needed because HttpClient reports a cancelled
            // request as a TaskCanceledException.
            await Assert.ThrowsAnyAsync<OperationCanceledException>(() => gone);
            const string answered = """brumora_leaderboard_request_duration_seconds_count{kind="submission"}""";
            // The duration series appears once a first submission has ended. Waiting for it inside
            // the block, with the table still locked, shows that the client's leaving ended the
            // request and not the release of the lock.
            for (var wait = 0; wait < 300 && !(await ScrapeAsync(server.Http, server.Server)).ContainsKey(answered);
                wait++)
            {
                await Task.Delay(100);
            }
        }

        var metrics = await ScrapeAsync(server.Http, server.Server);
        Assert.Equal(1, metrics["""brumora_leaderboard_request_duration_seconds_count{kind="submission"}"""]);
        Assert.Equal(0, metrics["brumora_leaderboard_submissions_limited_total"]);
        // The client has gone and can't receive any status, so 499 serves only to set such
        // requests apart in the metrics from answered, limited and failed ones.
        Assert.Equal(1, metrics["""brumora_leaderboard_requests_total{kind="submission",status="499"}"""]);
        // The same submission goes through once the lock is gone, so the abandoned one has left
        // nothing behind that blocks the next.
        using var after = await server.GetAsync(url.OriginalString);
        Assert.Equal(HttpStatusCode.OK, after.StatusCode);
    }

    [Fact]
    public async Task A_stop_finishes_the_request_in_flight()
    {
        await using var database = TestDatabase.ForSqlite();
        var options = WithMetrics()(database.ServerOptions());
        // The result is set from inside the store's callback. Without
        // RunContinuationsAsynchronously the rest of this test could run on that thread and hold
        // up the very submission it waits for.
        var reached = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var store = new SubmissionWatch(LeaderboardServer.CreateStore(options), name =>
        {
            if (name == "During")
            {
                reached.TrySetResult();
            }
        });
        await using var server = await LeaderboardServer.StartAsync(options, store, initialize: true, default);
        using var http = TestServer.Client(IPAddress.Loopback);
        var address = server.BaseAddress.ToString();
        using (var before = await http.GetAsync(LeaderboardUrls.RaceSubmission(address, "dev", "Before", 1)))
        {
            Assert.Equal(HttpStatusCode.OK, before.StatusCode);
        }

        // Another writer holds the database, so the next submission waits inside the server; the stop begins once
        // it has reached the store.
        await using var blocker = new SqliteConnection($"Data Source={database.DatabasePath};Pooling=False");
        await blocker.OpenAsync();
        // A transaction that isn't deferred takes SQLite's write lock at once. A deferred one
        // would take it only at its first write, which never comes here, and the submission would
        // not be held up.
        await using var hold = blocker.BeginTransaction(deferred: false);
        var inFlight = http.GetAsync(TestServer.Exact(LeaderboardUrls.RaceSubmission(address, "dev", "During", 2)));
        await reached.Task.WaitAsync(TimeSpan.FromSeconds(30));
        // The stop is deliberately not awaited yet: it should wait for the request in flight,
        // which in turn waits for the lock that this test releases only further down.
        var stop = server.StopAsync();
        // The pause gives the stop time to cut the request off if it were going to. The request
        // must still be pending afterwards, and only then is the lock given up.
        await Task.Delay(300);
        Assert.False(inFlight.IsCompleted);
        await hold.RollbackAsync();

        using var answer = await inFlight;
        await stop;
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        await using var stored = await database.OpenStoreAsync();
        // Both submissions come from the device dev, so they share one row. Its name changes from
        // Before to During only if the submission in flight, with the better score of 2, was
        // really stored.
        Assert.Equal("During", (await stored.GetRangeAsync("qelvandor", 1, 1))[0].Name);
    }

    [Fact]
    public async Task The_standalone_server_logs_json_lines_and_stops_cleanly_on_SIGTERM()
    {
        var folder = Directory.CreateTempSubdirectory("brumora-json-").FullName;
        try
        {
            using var process = Process.Start(new ProcessStartInfo("dotnet")
            {
                ArgumentList =
                {
                    Path.Combine(AppContext.BaseDirectory, "Brumora.Leaderboard.Server.dll"),
                    "--port", "0", "--metrics-urls", "off", "--log-format", "json", "--log-level", "Information",
                    "--sqlite-path", Path.Combine(folder, "leaderboard.db"),
                },
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            })!;
            try
            {
                // The first line of output must already be the JSON record of the start. Reading
                // it also serves as the wait until the server is up, and it carries the address
                // chosen for port 0.
                var started = JsonDocument.Parse((await process.StandardOutput.ReadLineAsync())!).RootElement;
                Assert.Equal("Information", started.GetProperty("LogLevel").GetString());
                Assert.Equal("Brumora.Leaderboard.Server", started.GetProperty("Category").GetString());
                var listening = started.GetProperty("State").GetProperty("Addresses").GetString()!;
                using var http = new HttpClient();
                Assert.Equal("ok\n", await http.GetStringAsync(listening + "healthz"));

                // Signal 15 is SIGTERM, which a process can handle and so finish its work, whereas
                // Process.Kill ends it by force. A result of 0 means that the signal was sent.
                Assert.Equal(0, Kill(process.Id, 15));
                // ReadToEndAsync returns when the process closes its output. Reading before
                // waiting for the exit also keeps a full pipe from blocking the server while it
                // still writes its last lines.
                var rest = await process.StandardOutput.ReadToEndAsync();
                await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(30));

                // Parsing every remaining line is a check in itself: a single line that isn't JSON
                // throws here.
                var lines = rest.Split('\n', StringSplitOptions.RemoveEmptyEntries)
                    .Select(line => JsonDocument.Parse(line).RootElement).ToList();
                Assert.Contains(lines, line => line.GetProperty("Message").GetString()!.StartsWith("GET healthz 200"));
                Assert.Equal("Stopped", lines[^1].GetProperty("Message").GetString());
                Assert.Equal(0, process.ExitCode);
                Assert.Equal("", await process.StandardError.ReadToEndAsync());
            }
            finally
            {
                // Reached with the process still running only when something above failed. It must
                // be ended before the outer finally deletes the folder that holds its database.
                if (!process.HasExited)
                {
                    process.Kill();
                }
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>The scraped samples by series ("name{labels}").</summary>
    private static async Task<Dictionary<string, double>> ScrapeAsync(HttpClient http, LeaderboardServer server)
    {
        // Needs a server started with a metrics URL, as WithMetrics sets one; only the first
        // metrics address is read.
        var text = await http.GetStringAsync(server.MetricsAddresses[0] + "metrics");
        // Comment lines start with # and are dropped; the rest split at the space, so
        // readyz_total{status="503"} 1 would give that series the value 1. This holds only while
        // no label value contains a space. A series listed twice makes ToDictionary throw.
        return text.Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Where(line => !line.StartsWith('#'))
            .Select(line => line.Split(' '))
            .ToDictionary(parts => parts[0], parts => double.Parse(parts[1], CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Calls the C library directly, so the SIGTERM test needs a Unix system.
    /// </summary>
    [DllImport("libc", EntryPoint = "kill")]
    private static extern int Kill(int pid, int signal);
}
