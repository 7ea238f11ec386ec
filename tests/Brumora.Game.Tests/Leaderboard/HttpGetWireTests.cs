using System.Net;
using System.Net.Sockets;
using System.Text;
using Brumora.Leaderboard.Protocol;

namespace Brumora.Game.Tests.Leaderboard;

/// <summary>
/// What actually leaves the process when the URLs go through HttpClient: the request line is read off a raw
/// socket, so a URI layer that unescaped %2F or collapsed "//" would show here.
/// </summary>
public sealed class HttpGetWireTests
{
    public static TheoryData<string, string> Requests => new()
    {
        { "race", "/leaderboardudid/savedata/qelvandor/dev-1/UGxheWVyTmFtZQ==/1250/0/0" },
        { "menu", "/leaderboardudid/savedata/qelvandor/dev-1/UGxheWVyLTFhMmIz/0/0//0" },
        { "menu slash", "/leaderboardudid/savedata/qelvandor/dev-1/P8K%2FPw==/-7/0//0" },
        { "menu empty", "/leaderboardudid/savedata/qelvandor/dev-1//42/0//0" },
        { "own", "/leaderboardudid/index/qelvandor/dev-1/aaa/-1/3" },
        { "top", "/leaderboardudid/index/qelvandor/dev-1/aaa/1/7" },
    };

    // The way the engine's HTTP layer hands a URL to HttpClient; the plain form is checked too, since it
    // happens to keep these paths as well.
    [Theory]
    [MemberData(nameof(Requests))]
    public async Task Request_line_is_sent_byte_for_byte(string request, string path)
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var baseAddress = $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/";
        // The arguments must agree with the literal path of the same key: "menu slash" encodes to
        // P8K/Pw==, hence %2F in its path, and "menu empty" leaves two adjacent slashes where the
        // name would be. "top" is served by the default arm.
        var url = request switch
        {
            "race" => LeaderboardUrls.RaceSubmission(baseAddress, "dev-1", "PlayerName", 1250),
            "menu" => LeaderboardUrls.MenuSubmission(baseAddress, "dev-1", "Player-1a2b3", 0),
            "menu slash" => LeaderboardUrls.MenuSubmission(baseAddress, "dev-1", "?\u00bf?", -7),
            "menu empty" => LeaderboardUrls.MenuSubmission(baseAddress, "dev-1", "", 42),
            "own" => LeaderboardUrls.OwnRankList(baseAddress, "dev-1"),
            _ => LeaderboardUrls.TopList(baseAddress, "dev-1"),
        };

        var exact = new Uri(url, new UriCreationOptions { DangerousDisablePathAndQueryCanonicalization = true });
        Assert.Equal($"GET {path} HTTP/1.1", await SendAndCaptureAsync(listener, exact));
        Assert.Equal($"GET {path} HTTP/1.1", await SendAndCaptureAsync(listener, new Uri(url)));
    }

    private static async Task<string> SendAndCaptureAsync(TcpListener listener, Uri url)
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        using var http = new HttpClient();
        // Not awaited yet: the response can't arrive until the code below has accepted the
        // connection and written it.
        var sending = http.GetAsync(url, timeout.Token);

        using var client = await listener.AcceptTcpClientAsync(timeout.Token);
        var stream = client.GetStream();
        var received = new List<byte>();
        var buffer = new byte[1024];
        // One read may return only part of the request, so bytes are gathered until the blank line
        // that ends the headers.
        while (!Encoding.ASCII.GetString(received.ToArray()).Contains("\r\n\r\n"))
        {
            var n = await stream.ReadAsync(buffer, timeout.Token);
            // Zero means the client closed the connection; without this check the loop would spin
            // on empty reads.
            Assert.NotEqual(0, n);
            received.AddRange(buffer.AsSpan(0, n));
        }

        await stream.WriteAsync("HTTP/1.1 200 OK\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"u8.ToArray(),
            timeout.Token);
        using var response = await sending;
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return Encoding.ASCII.GetString(received.ToArray()).Split("\r\n")[0];
    }
}
