/*
 * Starts leaderboard servers with small limits and checks which connections and requests they
 * accept, refuse or close. Plain requests go through RawHttp, which reports the reply's status,
 * while IdleConnections opens sockets from a chosen loopback address and counts how many the
 * server still holds. Each test that needs a server starts its own, so connection counts and
 * submission quotas do not carry over from one case to the next. The per-network connection cap is
 * tested on ClientConnectionLimit directly, where a connection can be given any remote address.
 */
using System.Net;
using Brumora.Leaderboard.Service;
using Microsoft.AspNetCore.Connections;
using Microsoft.Extensions.Logging.Abstractions;

namespace Brumora.Leaderboard.Tests;

/// <summary>What the service does at its door: connection caps, timeouts, size limits and proxies.</summary>
public sealed class EdgeTests
{
    private static readonly IPAddress Flooder = IPAddress.Parse("127.0.0.2");

    /// <summary>
    /// Lifts a change of the limits to a change of the whole options; the "with" copy leaves all
    /// other options as TestServer set them.
    /// </summary>
    private static Func<LeaderboardServerOptions, LeaderboardServerOptions> Limits(
        Func<LeaderboardServerLimits, LeaderboardServerLimits> change) =>
        options => options with { Limits = change(options.Limits) };

    [Fact]
    public async Task A_flood_of_idle_connections_is_refused_at_the_caps_while_requests_are_answered()
    {
        await using var server = await TestServer.StartAsync(adjust: Limits(l => l with
        {
            MaxConnections = 30,
            MaxConnectionsPerAddress = 10,
        }));
        var address = server.Server.BaseAddress;

        // One address keeps its first ten connections; the others are closed, and other clients are served.
        using var one = await IdleConnections.OpenAsync(address, Flooder, 25);
        // Passing the expected number makes the count wait until the 15 surplus connections have
        // been closed, and then stay at 10 for a second.
        Assert.Equal(10, await one.CountOpenAsync(10));
        Assert.Equal(200, (await RawHttp.SendAsync(address, "GET / HTTP/1.1")).Status);

        // Many addresses fill the total: new connections are refused until the flood ends, and the server lives.
        var many = new List<IdleConnections>();
        try
        {
            // Three addresses with 8 connections each stay under the cap of 10 per address, so
            // only the total can stop them: 10 of the 30 places are still taken by the first
            // address, which leaves 20 for these 24.
            for (var i = 3; i <= 5; i++)
            {
                many.Add(await IdleConnections.OpenAsync(address, IPAddress.Parse($"127.0.0.{i}"), 8));
            }

            var held = 0;
            foreach (var connections in many)
            {
                // No expected number is given, because the test fixes only the sum and not how the
                // 20 places are shared among the addresses.
                held += await connections.CountOpenAsync();
            }

            Assert.Equal(20, held);
            // Status 0 stands for a connection that got no HTTP reply: at the full total even a
            // client with no connections of its own is turned away.
            Assert.Equal(0, (await RawHttp.SendAsync(address, "GET / HTTP/1.1")).Status);
        }
        finally
        {
            many.ForEach(connections => connections.Dispose());
        }

        // Frees the first address's ten places before the submission; the later dispose by "using"
        // finds the sockets already closed and does nothing.
        one.Dispose();
        await server.SubmitAsync("dev", "After the flood", 3);
        Assert.Equal("After the flood", (await server.TopAsync()).Username[0]);
    }

    /// <summary>
    /// The first case sends no byte at all, the second stops before the blank line that ends the
    /// headers, and the third stops inside the request line.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("GET / HTTP/1.1\r\nHost: x\r\n")]
    [InlineData("GET /leaderboardudid/index/qel")]
    public async Task Idle_and_half_sent_connections_are_closed_after_their_timeout(string sent)
    {
        await using var server = await TestServer.StartAsync(adjust: Limits(l => l with
        {
            RequestHeadersTimeout = TimeSpan.FromSeconds(1),
            KeepAliveTimeout = TimeSpan.FromSeconds(1),
        }));

        using var slow = await IdleConnections.OpenAsync(server.Server.BaseAddress, Flooder, 5, sent);

        // Returns as soon as none is open; if a timeout did not work, the count would give up
        // after 30 seconds and report the connections left.
        Assert.Equal(0, await slow.CountOpenAsync(0));
    }

    [Fact]
    public async Task Requests_beyond_the_size_limits_are_refused_and_the_longest_protocol_request_fits()
    {
        await using var server = await TestServer.StartAsync();
        var address = server.Server.BaseAddress;

        Assert.Equal(414, (await RawHttp.SendAsync(address, $"GET /{new string('a', 9000)} HTTP/1.1")).Status);
        Assert.Equal(431, (await RawHttp.SendAsync(address, "GET / HTTP/1.1", "X-Big: " + new string('a', 20_000)))
            .Status);

        // The longest target the parser takes in: every identifier character percent-encoded and a name of
        // 1024 base64 characters, all of them "/" sent as %2F. It reaches the name check (whose bytes are not
        // UTF-8) instead of being cut off at the door.
        string Encoded(string text) => string.Concat(text.Select(c => $"%{(int)c:X2}"));
        // Adds up to 3356 characters: 27 for the game, 192 for the device, 3072 for the name and
        // 65 for the rest. Each "/" is six one bits in base64, so the name decodes to 768 bytes of
        // 0xFF, which never occurs in UTF-8.
        var longest = $"/leaderboardudid/savedata/{Encoded("qelvandor")}/{Encoded(new string('d', 64))}/" +
            $"{string.Concat(Enumerable.Repeat("%2F", 1024))}/-2147483648/-2147483648//-2147483648";
        var (status, body) = await RawHttp.SendAsync(address, $"GET {longest} HTTP/1.1");
        Assert.True(longest.Length > 3000);
        Assert.Equal(400, status);
        Assert.Contains("invalid name: not UTF-8", body);
    }

    // Submissions are limited to one a minute per client, so how many of three get through shows whose address
    // the server took for the client's.
    [Theory]
    [InlineData("", "", new[] { "203.0.113.1", "203.0.113.2", "203.0.113.3" }, 1)]
    [InlineData("10.9.9.9", "", new[] { "203.0.113.1", "203.0.113.2", "203.0.113.3" }, 1)]
    [InlineData("127.0.0.1", "", new[] { "203.0.113.1", "203.0.113.2", "203.0.113.3" }, 3)]
    [InlineData("", "127.0.0.0/8", new[] { "203.0.113.1", "203.0.113.2", "203.0.113.3" }, 3)]
    [InlineData("::1", "", new[] { "203.0.113.1", "203.0.113.2", "203.0.113.3" }, 1)]
    [InlineData("127.0.0.1", "", new[] { "198.51.100.1, 203.0.113.1", "198.51.100.2, 203.0.113.1" }, 1)]
    [InlineData("127.0.0.1", "", new[] { "203.0.113.1, 127.0.0.1", "203.0.113.2, 127.0.0.1" }, 2)]
    public async Task Forwarded_client_addresses_are_believed_only_from_known_proxies(string proxies, string networks,
        string[] forwardedFor, int accepted)
    {
        await using var server = await TestServer.StartAsync(submissionsPerMinute: 1, adjust: options => options with
        {
            KnownProxies = proxies.Length == 0 ? [] : [IPAddress.Parse(proxies)],
            KnownNetworks = networks.Length == 0 ? [] : [IPNetwork.Parse(networks)],
        });
        var path = new Uri(LeaderboardUrls.RaceSubmission(server.BaseAddress, "dev", "X", 5)).AbsolutePath;

        var statuses = new List<int>();
        foreach (var client in forwardedFor)
        {
            statuses.Add((await RawHttp.SendAsync(server.Server.BaseAddress, $"GET {path} HTTP/1.1",
                "X-Forwarded-For: " + client)).Status);
        }

        Assert.Equal(accepted, statuses.Count(status => status == 200));
        // The rest must be refused by the rate limit itself, so a request failing for another
        // reason cannot pass as a refusal.
        Assert.Equal(forwardedFor.Length - accepted, statuses.Count(status => status == 429));
    }

    // Behind a known proxy, one client rotating through the addresses of its IPv6 network is still one client.
    [Theory]
    [InlineData(64, new[] { "2001:db8:1:2::1", "2001:db8:1:2::2", "2001:db8:1:2:ffff::3", "2001:db8:1:2::4" }, 2)]
    [InlineData(64, new[] { "2001:db8:1:2::1", "2001:db8:1:3::1", "2001:db8:1:4::1", "2001:db8:1:5::1" }, 4)]
    [InlineData(48, new[] { "2001:db8:1:2::1", "2001:db8:1:3::1", "2001:db8:1:4::1", "2001:db8:2:2::1" }, 3)]
    [InlineData(128, new[] { "2001:db8:1:2::1", "2001:db8:1:2::2", "2001:db8:1:2::3", "2001:db8:1:2::4" }, 4)]
    [InlineData(64, new[] { "203.0.113.1", "203.0.113.2", "::ffff:203.0.113.1", "203.0.113.1" }, 3)]
    public async Task The_submission_limit_counts_an_IPv6_client_by_its_network(int prefixLength, string[] forwardedFor,
        int accepted)
    {
        await using var server = await TestServer.StartAsync(submissionsPerMinute: 2, adjust: options => options with
        {
            KnownProxies = [IPAddress.Loopback],
            Ipv6PrefixLength = prefixLength,
        });
        var path = new Uri(LeaderboardUrls.RaceSubmission(server.BaseAddress, "dev", "X", 5)).AbsolutePath;

        var statuses = new List<int>();
        foreach (var client in forwardedFor)
        {
            statuses.Add((await RawHttp.SendAsync(server.Server.BaseAddress, $"GET {path} HTTP/1.1",
                "X-Forwarded-For: " + client)).Status);
        }

        Assert.Equal(accepted, statuses.Count(status => status == 200));
    }

    [Theory]
    [InlineData(64, "2001:db8:1:2::3", false)]
    [InlineData(64, "2001:db8:1:3::1", true)]
    [InlineData(128, "2001:db8:1:2::3", true)]
    [InlineData(64, "::ffff:192.0.2.1", false)]
    public async Task The_connection_cap_counts_an_IPv6_client_by_its_network(int prefixLength, string third,
        bool held)
    {
        var limit = new ClientConnectionLimit(2, prefixLength, _ => false, () => { }, NullLogger.Instance);
        // Keeps the admitted connections open until the count has been checked; if they ended at
        // once, their places would be free again for the third.
        var release = new TaskCompletionSource();
        var entered = 0;
        var serve = limit.Wrap(async _ =>
        {
            Interlocked.Increment(ref entered);
            await release.Task;
        });
        // For the mapped case the first two connections use the plain IPv4 address, so the third
        // is over the cap of 2 only if both spellings count as one client.
        var first = third.StartsWith("::ffff:", StringComparison.Ordinal) ? "192.0.2.1" : "2001:db8:1:2::1";
        var second = first == "192.0.2.1" ? "192.0.2.1" : "2001:db8:1:2:abcd::2";
        // ToList starts all three calls in order. The count is read right after without waiting,
        // so each call must have been admitted or refused by the time it returns its task.
        var open = new[] { first, second, third }.Select(address => serve(new DefaultConnectionContext
        {
            RemoteEndPoint = new IPEndPoint(IPAddress.Parse(address), 40000),
        })).ToList();

        Assert.Equal(held ? 3 : 2, entered);
        // Must come before the wait, since the admitted calls do not finish until it is set.
        release.SetResult();
        await Task.WhenAll(open);
    }

    [Fact]
    public async Task A_known_proxy_is_not_held_to_the_per_address_connection_cap()
    {
        await using var server = await TestServer.StartAsync(adjust: options => options with
        {
            KnownProxies = [Flooder],
            Limits = options.Limits with { MaxConnectionsPerAddress = 5 },
        });

        // Twelve connections are well over the cap of 5, so they can all stay open only because
        // their address is listed as a proxy.
        using var proxy = await IdleConnections.OpenAsync(server.Server.BaseAddress, Flooder, 12);

        Assert.Equal(12, await proxy.CountOpenAsync(12));
    }
}
