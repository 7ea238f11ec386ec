using System.Diagnostics;
using System.Text;
using Brumora.Leaderboard.Protocol;
using Brumora.Leaderboard.Service.Storage;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.Logging;

namespace Brumora.Leaderboard.Service;

/// <summary>
/// Answers every request: the protocol's four GETs, a plain 200 at the root, the health checks, and a one-line
/// 4xx for anything else. Each request is counted and timed, and logged as one line at Information.
/// </summary>
internal sealed class LeaderboardRequestHandler(ILeaderboardStore store, SubmissionRateLimiter rateLimiter,
    ILeaderboardMetrics metrics, ILogger logger, LeaderboardServerOptions options)
{
    // Any identifier serves: the first row of a game nobody plays is one indexed question to the database.
    private const string ReadinessGame = "readyz";

    // The storage's part of the readiness check, so that the answer leaves well within the 5 s a check may take.
    private static readonly TimeSpan ReadinessTimeout = TimeSpan.FromSeconds(4);

    // Never sent: the status of a request whose connection closed before its answer.
    private const int ClientClosedRequest = 499;

    // Submissions that failed one after another before readiness reports writes failing (a full disk fails writes
    // while reads go on working).
    private const int FailedWritesWhenNotReady = 3;

    private readonly HashSet<string> _games = new(options.Games, StringComparer.Ordinal);
    private readonly ThrottledLog _storageFailures = new(TimeSpan.FromSeconds(10));
    private int _failedWrites;
    private int _notReady;

    public async Task HandleAsync(HttpContext context)
    {
        var started = Stopwatch.GetTimestamp();
        var outcome = new Outcome();
        try
        {
            await AnswerAsync(context, outcome);
        }
        finally
        {
            var elapsed = Stopwatch.GetElapsedTime(started);
            var status = context.Response.StatusCode;
            metrics.Request(outcome.Kind, status, elapsed);
            if (logger.IsEnabled(LogLevel.Information))
            {
                logger.LogInformation("{Method} {Kind} {Status} in {Milliseconds:0.0} ms from {Client}: {Reason}",
                    context.Request.Method, outcome.Kind, status, elapsed.TotalMilliseconds,
                    context.Connection.RemoteIpAddress, outcome.Reason.Length == 0 ? "answered" : outcome.Reason);
            }
        }
    }

    private async Task AnswerAsync(HttpContext context, Outcome outcome)
    {
        // Methods are case-sensitive: "get" is not GET.
        if (!string.Equals(context.Request.Method, HttpMethods.Get, StringComparison.Ordinal))
        {
            context.Response.Headers.Allow = "GET";
            await TextAsync(context, StatusCodes.Status405MethodNotAllowed, outcome.Fail("only GET is supported"));
            return;
        }

        var rawTarget = context.Features.GetRequiredFeature<IHttpRequestFeature>().RawTarget;
        var segments = RequestParser.Segments(rawTarget);
        if (segments is null)
        {
            await TextAsync(context, StatusCodes.Status400BadRequest, outcome.Fail("unknown request"));
            return;
        }

        switch (segments)
        {
            // The root answers plainly, so that a host can point a connectivity probe at the service itself.
            case [""]:
                outcome.Kind = "root";
                await TextAsync(context, StatusCodes.Status200OK, "Brumora leaderboard");
                return;
            case ["healthz"]:
                outcome.Kind = "healthz";
                await TextAsync(context, StatusCodes.Status200OK, "ok");
                return;
            case ["readyz"]:
                outcome.Kind = "readyz";
                await ReadyAsync(context, outcome);
                return;
        }

        var aborted = context.RequestAborted;
        using var deadline = new StorageDeadline(options.StorageTimeout, aborted);
        try
        {
            if (RequestParser.IsSubmission(segments))
            {
                outcome.Kind = "submission";
                if (!await deadline.Wait(rateLimiter.TryAcquireAsync(context.Connection.RemoteIpAddress, deadline.Token)
                    .AsTask()))
                {
                    metrics.SubmissionLimited();
                    await TextAsync(context, StatusCodes.Status429TooManyRequests,
                        outcome.Fail("too many submissions, try again later"));
                    return;
                }
            }

            var request = RequestParser.Parse(segments, out var error);
            if (request is null)
            {
                await TextAsync(context, StatusCodes.Status400BadRequest, outcome.Fail(error));
                return;
            }

            if (!_games.Contains(request.Game))
            {
                await TextAsync(context, StatusCodes.Status404NotFound, outcome.Fail("unknown game"));
                return;
            }

            switch (request)
            {
                case SubmissionRequest s:
                    await deadline.Wait(store.SubmitAsync(s.Game, s.Device, s.Name, s.Score, s.Level, deadline.Token));
                    Volatile.Write(ref _failedWrites, 0);
                    await TextAsync(context, StatusCodes.Status200OK, "OK");
                    break;
                case NeighbourhoodRequest n:
                    outcome.Kind = "own_rank_list";
                    await OwnRankListAsync(context, n, deadline);
                    break;
                case RangeRequest r:
                    outcome.Kind = "range_list";
                    await ListAsync(context,
                        await deadline.Wait(store.GetRangeAsync(r.Game, r.FirstRank, r.Count, deadline.Token)), 0);
                    break;
            }
        }
        catch (OperationCanceledException) when (aborted.IsCancellationRequested)
        {
            // The client went away; there is nobody to answer. Counted and logged as 499, as proxies do, so that
            // clients giving up on a slow storage do not pass for answered requests.
            if (!context.Response.HasStarted)
            {
                context.Response.StatusCode = ClientClosedRequest;
            }

            outcome.Reason = "client went away";
        }
        catch (Exception e)
        {
            metrics.StorageError();
            if (outcome.Kind == "submission")
            {
                Interlocked.Increment(ref _failedWrites);
            }

            if (_storageFailures.TryLine(out var count))
            {
                // A database that is down, full or slow is an outage to report, not a fault in the code: its cause
                // is enough. Anything else keeps its stack trace.
                if (IsOutage(e))
                {
                    logger.LogError("Leaderboard storage failed ({Count} times since the last line): {Reason}", count,
                        LeaderboardServer.OneLine(e));
                }
                else
                {
                    logger.LogError(e, "Leaderboard storage failed ({Count} times since the last line)", count);
                }
            }

            if (!context.Response.HasStarted)
            {
                await TextAsync(context, StatusCodes.Status503ServiceUnavailable,
                    outcome.Fail("leaderboard storage unavailable"));
            }
        }
    }

    private static bool IsOutage(Exception e) =>
        e is System.Data.Common.DbException or TimeoutException or IOException or System.Net.Sockets.SocketException
            or OperationCanceledException;

    // The menu highlights row `count` of this list as the player's own, so the player's row always goes there:
    // rows missing above a player near the top are sent as blank rows. A device without a score sees the top.
    private async Task OwnRankListAsync(HttpContext context, NeighbourhoodRequest request, StorageDeadline deadline)
    {
        var around = await deadline.Wait(
            store.GetNeighbourhoodAsync(request.Game, request.Device, request.CountEachSide, deadline.Token));
        if (around is null)
        {
            var top = await deadline.Wait(
                store.GetRangeAsync(request.Game, 1, 2 * request.CountEachSide + 1, deadline.Token));
            await ListAsync(context, top, 0);
            return;
        }

        var rowsAbove = 0;
        while (rowsAbove < around.Count && around[rowsAbove].Device != request.Device)
        {
            rowsAbove++;
        }

        await ListAsync(context, around, Math.Max(0, request.CountEachSide - rowsAbove));
    }

    // Ready when the storage answers a read in time, whether or not its driver gives up when asked to, and unless
    // the latest submissions all failed to be written. Then the check writes a row of its own (in a game no client
    // can name), so that an instance taken out of service for it still sees when writes work again. A change
    // either way is logged once, not at every check.
    private async Task ReadyAsync(HttpContext context, Outcome outcome)
    {
        using var deadline = new StorageDeadline(ReadinessTimeout, context.RequestAborted);
        var writesFailing = Volatile.Read(ref _failedWrites) >= FailedWritesWhenNotReady;
        try
        {
            await deadline.Wait(store.GetRangeAsync(ReadinessGame, 1, 1, deadline.Token));
        }
        catch (Exception e) when (!context.RequestAborted.IsCancellationRequested)
        {
            await NotReadyAsync(context, outcome, 1, "the leaderboard storage does not answer",
                "leaderboard storage unavailable", e);
            return;
        }

        if (writesFailing)
        {
            try
            {
                await deadline.Wait(store.SubmitAsync(ReadinessGame, ReadinessGame,
                    "check " + DateTime.UtcNow.Ticks.ToString(System.Globalization.CultureInfo.InvariantCulture), 0, 0,
                    deadline.Token));
                Volatile.Write(ref _failedWrites, 0);
            }
            catch (Exception e) when (!context.RequestAborted.IsCancellationRequested)
            {
                await NotReadyAsync(context, outcome, 2, "writes to the leaderboard storage fail",
                    "leaderboard storage unavailable: writes failing", e);
                return;
            }
        }

        if (Interlocked.Exchange(ref _notReady, 0) != 0)
        {
            logger.LogWarning("Ready again: the leaderboard storage answers");
        }

        await TextAsync(context, StatusCodes.Status200OK, "ready");
    }

    private async Task NotReadyAsync(HttpContext context, Outcome outcome, int state, string why, string answer,
        Exception e)
    {
        metrics.StorageError();
        if (Interlocked.Exchange(ref _notReady, state) != state)
        {
            logger.LogWarning("Not ready: {Why} ({Reason})", why, LeaderboardServer.OneLine(e));
        }

        await TextAsync(context, StatusCodes.Status503ServiceUnavailable, outcome.Fail(answer));
    }

    private static Task TextAsync(HttpContext context, int status, string line)
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = "text/plain; charset=utf-8";
        return context.Response.WriteAsync(line + "\n", Encoding.UTF8);
    }

    private static Task ListAsync(HttpContext context, IReadOnlyList<LeaderboardEntry> rows, int leadingEmptyRows)
    {
        var body = ReplyWriter.Write(rows.Select(r => new ListRow(r.Rank, r.Name, r.Score, r.Level)), leadingEmptyRows);
        context.Response.StatusCode = StatusCodes.Status200OK;
        context.Response.ContentType = "application/xml; charset=utf-8";
        context.Response.Headers.CacheControl = "no-store";
        context.Response.ContentLength = body.Length;
        return context.Response.Body.WriteAsync(body).AsTask();
    }

    /// <summary>
    /// The time a request's storage work may take. Waits end when it is up even if the database driver does not
    /// honour its cancellation (a hung server leaves a query waiting on its socket); the work is then cancelled
    /// too, off the request's path, since a driver may spend seconds on the cancellation itself (PostgreSQL's is
    /// a request to the same hung server).
    /// </summary>
    private sealed class StorageDeadline : IDisposable
    {
        private readonly TimeSpan _budget;
        private readonly CancellationToken _aborted;
        private readonly CancellationTokenSource _cancel;
        private readonly long _started = Stopwatch.GetTimestamp();
        private bool _late;

        public StorageDeadline(TimeSpan budget, CancellationToken aborted)
        {
            (_budget, _aborted) = (budget, aborted);
            _cancel = CancellationTokenSource.CreateLinkedTokenSource(aborted);
        }

        public CancellationToken Token => _cancel.Token;

        public async Task Wait(Task work)
        {
            try
            {
                await work.WaitAsync(Left(), _aborted);
            }
            catch (TimeoutException) when (!work.IsCompleted)
            {
                throw Late();
            }
        }

        public async Task<T> Wait<T>(Task<T> work)
        {
            try
            {
                return await work.WaitAsync(Left(), _aborted);
            }
            catch (TimeoutException) when (!work.IsCompleted)
            {
                throw Late();
            }
        }

        private TimeSpan Left()
        {
            var left = _budget - Stopwatch.GetElapsedTime(_started);
            return left > TimeSpan.Zero ? left : TimeSpan.Zero;
        }

        private TimeoutException Late()
        {
            _late = true;
            _ = _cancel.CancelAsync();
            return new TimeoutException($"the storage did not answer within {_budget.TotalSeconds:0.#} s");
        }

        // A cancellation still under way keeps its source; the collector takes it afterwards.
        public void Dispose()
        {
            if (!_late)
            {
                _cancel.Dispose();
            }
        }
    }

    // What the request was, for its metrics and its log line; the kind names are the metrics' label values.
    private sealed class Outcome
    {
        public string Kind { get; set; } = "unknown";

        public string Reason { get; set; } = "";

        public string Fail(string reason)
        {
            Reason = reason;
            return reason;
        }
    }
}
