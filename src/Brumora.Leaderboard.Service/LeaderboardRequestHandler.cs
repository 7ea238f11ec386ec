using System.Text;
using Brumora.Leaderboard.Service.Storage;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.Logging;

namespace Brumora.Leaderboard.Service;

/// <summary>
/// Answers every request: the protocol's four GETs, a plain 200 at the root, and a one-line 4xx for anything else.
/// </summary>
internal sealed class LeaderboardRequestHandler(
    ILeaderboardStore store, SubmissionRateLimiter rateLimiter, ILogger logger)
{
    public async Task HandleAsync(HttpContext context)
    {
        // Methods are case-sensitive: "get" is not GET.
        if (!string.Equals(context.Request.Method, HttpMethods.Get, StringComparison.Ordinal))
        {
            context.Response.Headers.Allow = "GET";
            await TextAsync(context, StatusCodes.Status405MethodNotAllowed, "only GET is supported");
            return;
        }

        var rawTarget = context.Features.GetRequiredFeature<IHttpRequestFeature>().RawTarget;
        var segments = RequestParser.Segments(rawTarget);
        if (segments is null)
        {
            await TextAsync(context, StatusCodes.Status400BadRequest, "unknown request");
            return;
        }

        // The root answers plainly, so that a host can point a connectivity probe at the service itself.
        if (segments is [""])
        {
            await TextAsync(context, StatusCodes.Status200OK, "Brumora leaderboard");
            return;
        }

        if (RequestParser.IsSubmission(segments) && !await rateLimiter.TryAcquireAsync(context.Connection.RemoteIpAddress, context.RequestAborted))
        {
            await TextAsync(context, StatusCodes.Status429TooManyRequests, "too many submissions, try again later");
            return;
        }

        var request = RequestParser.Parse(segments, out var error);
        if (request is null)
        {
            await TextAsync(context, StatusCodes.Status400BadRequest, error);
            return;
        }

        var aborted = context.RequestAborted;
        try
        {
            switch (request)
            {
                case SubmissionRequest s:
                    await store.SubmitAsync(s.Game, s.Device, s.Name, s.Score, s.Level, aborted);
                    await TextAsync(context, StatusCodes.Status200OK, "OK");
                    break;
                case NeighbourhoodRequest n:
                    await OwnRankListAsync(context, n, aborted);
                    break;
                case RangeRequest r:
                    await XmlAsync(context, await store.GetRangeAsync(r.Game, r.FirstRank, r.Count, aborted), 0);
                    break;
            }
        }
        catch (OperationCanceledException) when (aborted.IsCancellationRequested)
        {
            // The client went away; there is nobody to answer.
        }
        catch (Exception e)
        {
            logger.LogError(e, "Leaderboard storage failed");
            if (!context.Response.HasStarted)
            {
                await TextAsync(context, StatusCodes.Status503ServiceUnavailable, "leaderboard storage unavailable");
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
            await XmlAsync(context, top, 0);
            return;
        }

        var rowsAbove = 0;
        while (rowsAbove < around.Count && around[rowsAbove].Device != request.Device)
        {
            rowsAbove++;
        }

        await XmlAsync(context, around, Math.Max(0, request.CountEachSide - rowsAbove));
    }

    private static Task TextAsync(HttpContext context, int status, string line)
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = "text/plain; charset=utf-8";
        return context.Response.WriteAsync(line + "\n", Encoding.UTF8);
    }

    private static Task XmlAsync(HttpContext context, IReadOnlyList<LeaderboardEntry> rows, int leadingEmptyRows)
    {
        var body = ReplyWriter.Write(rows, leadingEmptyRows);
        context.Response.StatusCode = StatusCodes.Status200OK;
        context.Response.ContentType = "application/xml; charset=utf-8";
        context.Response.Headers.CacheControl = "no-store";
        context.Response.ContentLength = body.Length;
        return context.Response.Body.WriteAsync(body).AsTask();
    }
}
