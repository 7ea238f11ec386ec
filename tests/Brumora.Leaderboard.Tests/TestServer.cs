using System.Net;
using System.Net.Sockets;
using Brumora.Leaderboard.Service;

namespace Brumora.Leaderboard.Tests;

/// <summary>A real leaderboard server on a loopback port over an empty database, and a client for it.</summary>
public sealed class TestServer : IAsyncDisposable
{
    public const string Device = "device-1";

    private TestServer(TestDatabase database, LeaderboardServer server)
    {
        Database = database;
        Server = server;
        Http = Client(IPAddress.Loopback);
    }

    public TestDatabase Database { get; }

    public LeaderboardServer Server { get; }

    public HttpClient Http { get; }

    public string BaseAddress => Server.BaseAddress.ToString();

    public static async Task<TestServer> StartAsync(string engine = TestDatabases.Sqlite, int submissionsPerMinute = 0,
        Func<LeaderboardServerOptions, LeaderboardServerOptions>? adjust = null)
    {
        var database = await TestDatabases.CreateAsync(engine);
        try
        {
            var options = database.ServerOptions(submissionsPerMinute);
            return new TestServer(database, await LeaderboardServer.StartAsync(adjust?.Invoke(options) ?? options));
        }
        catch
        {
            await database.DisposeAsync();
            throw;
        }
    }

    /// <summary>An HTTP client whose connections leave from the given loopback address, to act as another client.</summary>
    public static HttpClient Client(IPAddress from) => new(new SocketsHttpHandler
    {
        ConnectCallback = async (context, ct) =>
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            try
            {
                socket.Bind(new IPEndPoint(from, 0));
                await socket.ConnectAsync(context.DnsEndPoint, ct);
                return new NetworkStream(socket, ownsSocket: true);
            }
            catch
            {
                socket.Dispose();
                throw;
            }
        },
    })
    { Timeout = TimeSpan.FromSeconds(30) };

    /// <summary>Sends a URL with its path exactly as written.</summary>
    public Task<HttpResponseMessage> GetAsync(string url) => Http.GetAsync(Exact(url));

    public async Task<string> GetStringAsync(string url)
    {
        using var response = await GetAsync(url);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return await response.Content.ReadAsStringAsync();
    }

    public async Task SubmitAsync(string device, string name, int score)
    {
        using var response = await GetAsync(LeaderboardUrls.RaceSubmission(BaseAddress, device, name, score));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
    }

    public async Task<Rows> TopAsync(string device = Device) =>
        Rows.Read(await GetStringAsync(LeaderboardUrls.TopList(BaseAddress, device)));

    public async Task<Rows> AroundAsync(string device = Device) =>
        Rows.Read(await GetStringAsync(LeaderboardUrls.OwnRankList(BaseAddress, device)));

    /// <summary>
    /// A loopback port that nobody listens on, just freed: a connection to it is refused, and a server of the
    /// test's own can take it.
    /// </summary>
    public static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    public static Uri Exact(string url) =>
        new(url, new UriCreationOptions { DangerousDisablePathAndQueryCanonicalization = true });

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await Server.DisposeAsync();
        await Database.DisposeAsync();
    }
}
