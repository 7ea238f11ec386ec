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
internal sealed class LeaderboardRequestHandler(
    ILeaderboardStore store, SubmissionRateLimiter rateLimiter, ILeaderboardMetrics metrics, ILogger logger)
{
    // Any identifier serves: the first row of a game nobody plays is one indexed question to the database.
    private const string ReadinessGame = "readyz";
    private static readonly TimeSpan ReadinessTimeout = TimeSpan.FromSeconds(5);

    // Never sent: the status of a request whose connection closed before its answer.
    private const int ClientClosedRequest = 499;

    private readonly ThrottledLog _storageFailures = new(TimeSpan.FromSeconds(10));
    private int _storageDown;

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
        try
        {
            if (RequestParser.IsSubmission(segments))
            {
                outcome.Kind = "submission";
                if (!await rateLimiter.TryAcquireAsync(context.Connection.RemoteIpAddress, aborted))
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

            switch (request)
            {
                case SubmissionRequest s:
                    await store.SubmitAsync(s.Game, s.Device, s.Name, s.Score, s.Level, aborted);
                    metrics.GameInUse(s.Game);
                    await TextAsync(context, StatusCodes.Status200OK, "OK");
                    break;
                case NeighbourhoodRequest n:
                    outcome.Kind = "own_rank_list";
                    await OwnRankListAsync(context, n, aborted);
                    break;
                case RangeRequest r:
                    outcome.Kind = "range_list";
                    await ListAsync(context, r.Game, await store.GetRangeAsync(r.Game, r.FirstRank, r.Count, aborted), 0);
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
            if (_storageFailures.TryLine(out var count))
            {
                logger.LogError(e, "Leaderboard storage failed ({Count} times since the last line)", count);
            }

            if (!context.Response.HasStarted)
            {
                await TextAsync(context, StatusCodes.Status503ServiceUnavailable,
                    outcome.Fail("leaderboard storage unavailable"));
            }
        }
    }

    // The menu highlights row `count` of this list as the player's own, so the player's row always goes there:
    // rows missing above a player near the top are sent as blank rows. A device without a score sees the top.
    private async Task OwnRankListAsync(HttpContext context, NeighbourhoodRequest request, CancellationToken aborted)
    {
        var around = await store.GetNeighbourhoodAsync(request.Game, request.Device, request.CountEachSide, aborted);
        if (around is null)
        {
            var top = await store.GetRangeAsync(request.Game, 1, 2 * request.CountEachSide + 1, aborted);
            await ListAsync(context, request.Game, top, 0);
            return;
        }

        var rowsAbove = 0;
        while (rowsAbove < around.Count && around[rowsAbove].Device != request.Device)
        {
            rowsAbove++;
        }

        await ListAsync(context, request.Game, around, Math.Max(0, request.CountEachSide - rowsAbove));
    }

    // Ready when the storage answers a read in time. A change either way is logged once, not at every check.
    private async Task ReadyAsync(HttpContext context, Outcome outcome)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted);
        timeout.CancelAfter(ReadinessTimeout);
        try
        {
            await store.GetRangeAsync(ReadinessGame, 1, 1, timeout.Token);
        }
        catch (Exception e) when (!context.RequestAborted.IsCancellationRequested)
        {
            metrics.StorageError();
            if (Interlocked.Exchange(ref _storageDown, 1) == 0)
            {
                logger.LogWarning("Not ready: the leaderboard storage does not answer ({Reason})",
                    e is OperationCanceledException ? $"no answer within {ReadinessTimeout.TotalSeconds:0} s" : e.Message);
            }

            await TextAsync(context, StatusCodes.Status503ServiceUnavailable,
                outcome.Fail("leaderboard storage unavailable"));
            return;
        }

        if (Interlocked.Exchange(ref _storageDown, 0) == 1)
        {
            logger.LogWarning("Ready again: the leaderboard storage answers");
        }

        await TextAsync(context, StatusCodes.Status200OK, "ready");
    }

    private static Task TextAsync(HttpContext context, int status, string line)
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = "text/plain; charset=utf-8";
        return context.Response.WriteAsync(line + "\n", Encoding.UTF8);
    }

    private Task ListAsync(HttpContext context, string game, IReadOnlyList<LeaderboardEntry> rows, int leadingEmptyRows)
    {
        if (rows.Count > 0)
        {
            metrics.GameInUse(game);
        }

        var body = ReplyWriter.Write(rows.Select(r => new ListRow(r.Rank, r.Name, r.Score, r.Level)), leadingEmptyRows);
        context.Response.StatusCode = StatusCodes.Status200OK;
        context.Response.ContentType = "application/xml; charset=utf-8";
        context.Response.Headers.CacheControl = "no-store";
        context.Response.ContentLength = body.Length;
        return context.Response.Body.WriteAsync(body).AsTask();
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
