/*
 * Starts a server per test, sends it the requests LeaderboardUrls builds (or hand-written paths),
 * and reads the lists back through Rows or the reply reader. A typical test submits scores,
 * requests a top list or a list around one device, and compares ranks, names and scores with "_"
 * standing for a row that was not sent. Refusal tests also look at the lists or the store
 * afterwards, since a right status code alone would not show that nothing was saved. RawHttp is
 * used where the request line must reach the server exactly as written, and the two tests that
 * take an engine run once per database engine.
 */
using System.Net;
using System.Xml;
using System.Xml.Linq;

namespace Brumora.Leaderboard.Tests;

/// <summary>The service end to end: the game's own URLs over real HTTP on loopback, read by the game's reader.</summary>
public sealed class ServiceTests
{
    [Theory]
    [MemberData(nameof(TestDatabases.Engines), MemberType = typeof(TestDatabases))]
    public async Task Submissions_fill_both_lists(string engine)
    {
        await using var server = await TestServer.StartAsync(engine);
        for (var i = 1; i <= 9; i++)
        {
            // Odd players through the race submission ("/0/0"), even ones through the menu's ("/0//0").
            var url = i % 2 == 1
                ? LeaderboardUrls.RaceSubmission(server.BaseAddress, $"p{i}", $"Player {i}", i * 100)
                : LeaderboardUrls.MenuSubmission(server.BaseAddress, $"p{i}", $"Player {i}", i * 100);
            Assert.Equal(HttpStatusCode.OK, (await server.GetAsync(url)).StatusCode);
        }

        var top = await server.TopAsync("p5");
        Assert.True(top.WellFormed);
        Assert.Equal(["1", "2", "3", "4", "5", "6", "7"], top.Rank);
        // Player i scored i * 100, so rank r belongs to player 10 - r: the seven best of nine run
        // from 900 down to 300.
        Assert.Equal(["900", "800", "700", "600", "500", "400", "300"], top.Score);
        Assert.Equal("Player 9", top.Username[0]);
        Assert.All(top.Level, l => Assert.Equal("0", l));

        var around = await server.AroundAsync("p5");
        // With 500 points p5 stands fifth, and the list takes three places on either side, ranks 2
        // to 8. That puts the player at index 3, the fourth row.
        Assert.Equal(["2", "3", "4", "5", "6", "7", "8"], around.Rank);
        Assert.Equal("Player 5", around.Username[3]);

        // A device without a score yet sees the top of the table.
        var newcomer = await server.AroundAsync("newcomer");
        Assert.Equal(top.Rank, newcomer.Rank);
        Assert.Equal(top.Username, newcomer.Username);

        // An empty stored name travels as an empty segment and comes back empty.
        var emptyName = LeaderboardUrls.MenuSubmission(server.BaseAddress, "p9", "", 50);
        Assert.Contains("/p9//50/0//0", emptyName);
        Assert.Equal(HttpStatusCode.OK, (await server.GetAsync(emptyName)).StatusCode);
        var renamed = await server.TopAsync();
        // The submission of 50 is below the stored 900, so the best score and the rank stay while
        // the name still changes to the newly sent one.
        Assert.Equal(("1", "", "900"), (renamed.Rank[0], renamed.Username[0], renamed.Score[0]));
    }

    // The menu highlights the fourth row as the player's own: places missing above are sent as blank rows (so the
    // list counts as arrived and the highlight shows), and rows missing below are simply not sent and stay "_".
    [Theory]
    [InlineData(10, 1, new[] { "", "", "", "1", "2", "3", "4" })]
    [InlineData(10, 2, new[] { "", "", "1", "2", "3", "4", "5" })]
    [InlineData(10, 4, new[] { "1", "2", "3", "4", "5", "6", "7" })]
    [InlineData(10, 6, new[] { "3", "4", "5", "6", "7", "8", "9" })]
    [InlineData(10, 9, new[] { "6", "7", "8", "9", "10", "_", "_" })]
    [InlineData(10, 10, new[] { "7", "8", "9", "10", "_", "_", "_" })]
    [InlineData(1, 1, new[] { "", "", "", "1", "_", "_", "_" })]
    public async Task Own_rank_list_always_puts_the_player_in_row_count(int players, int playerRank, string[] ranks)
    {
        await using var server = await TestServer.StartAsync();
        for (var rank = 1; rank <= players; rank++)
        {
            // Scores fall as the loop goes on (p1 gets 999, p10 gets 990), so the number in the
            // device and player name equals the rank and the expected names and scores can be
            // derived from the ranks alone.
            await server.SubmitAsync($"p{rank}", $"Player {rank}", 1000 - rank);
        }

        var around = await server.AroundAsync($"p{playerRank}");

        Assert.Equal(ranks, around.Rank);
        // "_" (no row sent) and "" (blank row sent) pass through unchanged; the other ranks are
        // turned into the name or score they imply.
        Assert.Equal(ranks.Select(r => r is "_" or "" ? r : $"Player {r}"), around.Username);
        Assert.Equal(ranks.Select(r => r is "_" or "" ? r : $"{1000 - int.Parse(r)}"), around.Score);
        Assert.Equal($"Player {playerRank}", around.Username[3]);
    }

    [Fact]
    public async Task The_games_reader_shows_blank_rows_above_the_leader_and_reads_the_leader_fourth()
    {
        await using var server = await TestServer.StartAsync();
        await server.SubmitAsync("leader", "Leader", 900);
        await server.SubmitAsync("second", "Second", 800);

        var reply = await server.GetStringAsync(LeaderboardUrls.OwnRankList(server.BaseAddress, "leader"));

        var ids = XDocument.Parse(reply).Descendants("id").ToList();
        // Three blank rows stand above the leader and one real row follows the leader's own: 3 + 2
        // = 5.
        Assert.Equal(5, ids.Count);
        Assert.All(ids.Take(3), id => Assert.Equal("", id.Value));
        string[] Fresh() => Enumerable.Repeat("_", LeaderboardReplyReader.RowCount).ToArray();
        var (rank, username, score, level) = (Fresh(), Fresh(), Fresh(), Fresh());
        Assert.True(LeaderboardReplyReader.TryRead(reply, rank, username, score, level));
        for (var r = 0; r < 3; r++)
        {
            // The reader leaves a cell alone when its column is missing, so getting "" instead of
            // "_" proves that the blank rows carry all four columns as empty elements.
            Assert.Equal(("", "", "", ""), (rank[r], username[r], score[r], level[r]));
        }

        Assert.Equal(("1", "Leader", "900", "0"), (rank[3], username[3], score[3], level[3]));
        Assert.Equal(("2", "Second", "800"), (rank[4], username[4], score[4]));
        Assert.Equal(["_", "_"], rank[5..]);
    }

    /// <summary>
    /// Control characters, noncharacters and invisible or direction-changing format characters are
    /// dropped, but the visible text around them stays: removing the escape character leaves "[31m"
    /// behind. Names are cut to 25 characters, where an emoji counts once although it takes two
    /// UTF-16 units. Markup is kept as text and must survive the XML escaping.
    /// </summary>
    [Theory]
    [InlineData("<b>&amp;\"'</b>]]>", "<b>&amp;\"'</b>]]>")]
    [InlineData("a\0b\u001b[31mc\u007f\u0085d", "ab[31mcd")]
    [InlineData("tab\there\r\n", "tabhere")]
    [InlineData("\uFFFFok\uFFFE", "ok")]
    [InlineData("xxxxxxxxxxxxxxxxxxxxxxxxxxxxxx", "xxxxxxxxxxxxxxxxxxxxxxxxx")]
    [InlineData("😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀", "😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀")]
    [InlineData("Ünïcødé ✓", "Ünïcødé ✓")]
    [InlineData("\u202Enimda\u202C", "nimda")]
    [InlineData("a\u200Bb\u200Dc\uFEFF\u2066d\u2069\u200E\u061Ce\u2060", "abcde")]
    public async Task Names_are_cleaned_and_escaped(string name, string shown)
    {
        await using var server = await TestServer.StartAsync();
        await server.SubmitAsync(TestServer.Device, name, 10);

        var reply = await server.GetStringAsync(LeaderboardUrls.TopList(server.BaseAddress, TestServer.Device));

        Assert.Equal(shown, Rows.Read(reply).Username[0]);
        // A second, independent parser that refuses document types must agree with the game's
        // reader, so the reply is proper XML and not merely something that one reader tolerates.
        var strict = XDocument.Load(XmlReader.Create(new StringReader(reply),
            new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit }));
        Assert.Equal(shown, strict.Descendants("username").Single().Value);
    }

    /// <summary>
    /// The second argument is a piece of the expected message, which shows that the request was
    /// refused for the intended reason. Some cases sit just past a boundary: 2147483648 is one more
    /// than an int can hold, and "%2Fw==" is valid base64 for the single byte FF, which is not
    /// valid UTF-8.
    /// </summary>
    [Theory]
    [InlineData("leaderboardudid/savedata/qelvandor/dev/UGxheWVyTmFtZQ==/12x/0/0", "score")]
    [InlineData("leaderboardudid/savedata/qelvandor/dev/UGxheWVyTmFtZQ==/2147483648/0/0", "score")]
    [InlineData("leaderboardudid/savedata/qelvandor/dev/UGxheWVyTmFtZQ==/+5/0/0", "score")]
    [InlineData("leaderboardudid/savedata/qelvandor/dev/UGxheWVyTmFtZQ==//0/0", "score")]
    [InlineData("leaderboardudid/savedata/qelvandor/dev/UGxheWVyTmFtZQ==/5/x/0", "level")]
    [InlineData("leaderboardudid/savedata/qelvandor/dev/UGxheWVyTmFtZQ==/-1/0/0", "invalid score: must be 0 or more")]
    [InlineData("leaderboardudid/savedata/qelvandor/dev/UGxheWVyTmFtZQ==/-2147483648/0//0", "invalid score")]
    [InlineData("leaderboardudid/savedata/qelvandor/dev/UGxheWVyTmFtZQ==/5/-1/0", "invalid level: must be 0 or more")]
    [InlineData("leaderboardudid/savedata/qelvandor/dev/UGxheWVyTmFtZQ==/5/-2147483648/0", "invalid level")]
    [InlineData("leaderboardudid/savedata/qelvandor/dev/!!!!/5/0/0", "name")]
    [InlineData("leaderboardudid/savedata/qelvandor/dev/UGxheWVyTmFtZQ=/5/0/0", "name")]
    [InlineData("leaderboardudid/savedata/qelvandor/dev/UGxh%20ZQ==/5/0/0", "name")]
    [InlineData("leaderboardudid/savedata/qelvandor/dev/%2Fw==/5/0/0", "UTF-8")]
    [InlineData("leaderboardudid/savedata/qelvandor//UGxheWVyTmFtZQ==/5/0/0", "device")]
    [InlineData("leaderboardudid/savedata/qelvandor/a.b/UGxheWVyTmFtZQ==/5/0/0", "device")]
    [InlineData("leaderboardudid/savedata/qelvandor/a%2Fb/UGxheWVyTmFtZQ==/5/0/0", "device")]
    [InlineData("leaderboardudid/savedata/qelvandor/%zz/UGxheWVyTmFtZQ==/5/0/0", "device")]
    [InlineData("leaderboardudid/savedata/qelvandor/0123456789012345678901234567890123456789012345678901234567890123x/UGxheWVyTmFtZQ==/5/0/0", "device")]
    [InlineData("leaderboardudid/savedata/q%20x/dev/UGxheWVyTmFtZQ==/5/0/0", "game")]
    [InlineData("leaderboardudid/savedata/qelvandor/dev/UGxheWVyTmFtZQ==/5/0", "unknown request")]
    [InlineData("leaderboardudid/savedata/qelvandor/dev/UGxheWVyTmFtZQ==/5/0/0/0", "unknown request")]
    [InlineData("leaderboardudid/savedata/qelvandor/dev/UGxheWVyTmFtZQ==/5/0///0", "unknown request")]
    [InlineData("leaderboardudid/savedata/qelvandor/dev/../x/5/0/0", "unknown request")]
    [InlineData("favicon.ico", "unknown request")]
    [InlineData("leaderboardudid/other/qelvandor/dev/aaa/1/7", "unknown request")]
    [InlineData("leaderboardudid/index/qelvandor/dev/aaa/-1", "unknown request")]
    [InlineData("leaderboardudid/index/qelvandor//aaa/1/7", "device")]
    [InlineData("leaderboardudid/index/qelvandor/dev/aaa/0/7", "start")]
    [InlineData("leaderboardudid/index/qelvandor/dev/aaa/-2/3", "start")]
    [InlineData("leaderboardudid/index/qelvandor/dev/aaa/1/101", "count")]
    [InlineData("leaderboardudid/index/qelvandor/dev/aaa/-1/51", "count")]
    [InlineData("leaderboardudid/index/qelvandor/dev/aaa/1/-1", "count")]
    [InlineData("leaderboardudid/index/qelvandor/dev/aaa/1/seven", "count")]
    public async Task Malformed_requests_get_a_one_line_400_and_change_nothing(string path, string reason)
    {
        await using var server = await TestServer.StartAsync();
        // Most of the bad paths name this same device, so a submission wrongly accepted would
        // replace the name or raise the score checked at the end.
        await server.SubmitAsync("dev", "Before", 7);

        using var response = await server.GetAsync(server.BaseAddress + path);
        var body = await response.Content.ReadAsStringAsync();

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Contains(reason, body);
        Assert.EndsWith("\n", body);
        // Together with the check above, this allows line breaks only at the very end of the body.
        Assert.DoesNotContain('\n', body.TrimEnd('\n'));
        var top = await server.TopAsync();
        // "_" in the second row shows that no other device was added.
        Assert.Equal(("Before", "7", "_"), (top.Username[0], top.Score[0], top.Rank[1]));
    }

    /// <summary>
    /// Game names are matched by case: "second" is served while "Second" is unknown and gets 404,
    /// for submissions and for lists alike.
    /// </summary>
    [Theory]
    [InlineData("leaderboardudid/savedata/junk/dev/UGxheWVyTmFtZQ==/5/0/0", 404)]
    [InlineData("leaderboardudid/savedata/Second/dev/UGxheWVyTmFtZQ==/5/0//0", 404)]
    [InlineData("leaderboardudid/index/junk/dev/aaa/1/7", 404)]
    [InlineData("leaderboardudid/index/junk/dev/aaa/-1/3", 404)]
    [InlineData("leaderboardudid/savedata/second/dev/UGxheWVyTmFtZQ==/5/0/0", 200)]
    [InlineData("leaderboardudid/index/second/dev/aaa/-1/3", 200)]
    public async Task Only_the_games_the_settings_name_are_served(string path, int status)
    {
        await using var server = await TestServer.StartAsync(adjust: options => options with
        {
            Games = [LeaderboardUrls.Game, "second"],
        });

        using var response = await server.GetAsync(server.BaseAddress + path);

        Assert.Equal(status, (int)response.StatusCode);
        // Asks the store directly, because the service would answer 404 for these names whether or
        // not something had been saved under them. Counts cannot be negative, so a sum of zero
        // means both are zero.
        await using var store = await server.Database.OpenStoreAsync();
        Assert.Equal(0, await store.CountAsync("junk") + await store.CountAsync("Second"));
    }

    [Fact]
    public async Task Only_GET_is_served_and_the_root_answers_a_probe()
    {
        await using var server = await TestServer.StartAsync();
        Assert.Equal(HttpStatusCode.OK, (await server.GetAsync(server.BaseAddress)).StatusCode);

        // The URL is a valid submission, so the method is the one thing wrong with it; the empty
        // list below shows that the score was not taken.
        using var response = await server.Http.PostAsync(
            LeaderboardUrls.RaceSubmission(server.BaseAddress, "dev", "X", 5), new StringContent(""));

        Assert.Equal(HttpStatusCode.MethodNotAllowed, response.StatusCode);
        Assert.Equal("_", (await server.TopAsync()).Rank[0]);
    }

    /// <summary>
    /// Sent over a bare socket so that the method's casing reaches the server as written. A refused
    /// casing must not store the score either.
    /// </summary>
    [Theory]
    [InlineData("GET", 200)]
    [InlineData("get", 405)]
    [InlineData("Get", 405)]
    public async Task The_method_is_matched_case_sensitively(string method, int status)
    {
        await using var server = await TestServer.StartAsync();
        var path = new Uri(LeaderboardUrls.RaceSubmission(server.BaseAddress, "dev", "X", 5)).AbsolutePath;

        var (replied, _) = await RawHttp.SendAsync(server.Server.BaseAddress, $"{method} {path} HTTP/1.1");

        Assert.Equal(status, replied);
        Assert.Equal(status == 200 ? "5" : "_", (await server.TopAsync()).Score[0]);
    }

    // A server must take the absolute form of a request target ("GET http://host/path") as well as the origin form.
    [Theory]
    [InlineData("", "http://lb.example")]
    [InlineData("", "http://lb.example/")]
    [InlineData("leaderboardudid/index/qelvandor/dev/aaa/1/7", "http://lb.example/")]
    [InlineData("leaderboardudid/index/qelvandor/dev/aaa/-1/3", "http://lb.example:8080/")]
    [InlineData("leaderboardudid/index/qelvandor/dev/aaa/1/7?x=1", "https://lb.example/")]
    [InlineData("leaderboardudid/index/qelvandor/dev/aaa/1/seven", "http://lb.example/")]
    public async Task An_absolute_form_target_is_answered_like_the_origin_form(string path, string authority)
    {
        await using var server = await TestServer.StartAsync();
        await server.SubmitAsync("dev", "Player", 7);
        // Both requests carry the same Host header, matching the absolute target, so the form of
        // the target is the only difference between them. Authority includes a port when it is not
        // the scheme's default, as in "lb.example:8080".
        var host = "Host: " + new Uri(authority).Authority;

        var origin = await RawHttp.SendAsync(server.Server.BaseAddress, $"GET /{path} HTTP/1.1", host);
        var absolute = await RawHttp.SendAsync(server.Server.BaseAddress,
            $"GET {authority.TrimEnd('/')}/{path} HTTP/1.1", host);

        // Compares status and body together. The last case is a bad count on purpose: errors must
        // match as well as successes.
        Assert.Equal(origin, absolute);
        // Equality alone would also hold if neither form were recognised, so a 404 is ruled out.
        Assert.NotEqual(404, absolute.Status);
    }

    [Fact]
    public async Task Submissions_are_rate_limited_per_client()
    {
        await using var server = await TestServer.StartAsync(submissionsPerMinute: 5);
        // A client on a second loopback address, which the server counts apart from the first.
        using var other = TestServer.Client(IPAddress.Parse("127.0.0.2"));

        for (var i = 1; i <= 5; i++)
        {
            // Uses up the whole allowance of five; the scores rise, so the device's best ends at
            // 5.
            await server.SubmitAsync("dev", "Flood", i);
        }

        using var refused = await server.GetAsync(LeaderboardUrls.RaceSubmission(server.BaseAddress, "dev", "Flood", 99));
        Assert.Equal(HttpStatusCode.TooManyRequests, refused.StatusCode);
        // This path would otherwise earn a 400. Getting 429 shows that the limit also applies to
        // malformed submissions once the allowance is spent.
        using var malformed = await server.GetAsync(server.BaseAddress + "leaderboardudid/savedata/x");
        Assert.Equal(HttpStatusCode.TooManyRequests, malformed.StatusCode);

        // Another client still gets through, and lists are never limited.
        using var accepted = await other.GetAsync(TestServer.Exact(
            LeaderboardUrls.RaceSubmission(server.BaseAddress, "dev2", "Other", 3)));
        Assert.Equal(HttpStatusCode.OK, accepted.StatusCode);
        var top = await server.TopAsync("dev");
        // The refused 99 left no trace: 5 is the best of the accepted scores, and 3 came from the
        // other client.
        Assert.Equal(["5", "3", "_"], top.Score[..3]);
    }

    /// <summary>
    /// Works out the expected best score per device beforehand, lets the clients run in parallel,
    /// then compares the stored table with it. Fifty clients with ten devices apiece give 500
    /// entries from 5000 submissions.
    /// </summary>
    [Theory]
    [MemberData(nameof(TestDatabases.Engines), MemberType = typeof(TestDatabases))]
    public async Task Fifty_clients_submitting_at_once_lose_and_duplicate_nothing(string engine)
    {
        const int clients = 50, requests = 100, devicesPerClient = 10;
        await using var server = await TestServer.StartAsync(engine);
        var expectedBest = new Dictionary<string, int>();
        var plans = new List<(string Device, int Score)[]>();
        for (var c = 0; c < clients; c++)
        {
            // Client c draws from c * 1000 + 1 to c * 1000 + 100, so no score occurs twice and the
            // final order has no ties. Shuffling makes a device's best arrive at any point, which
            // would expose a store that keeps the latest score instead of the highest.
            var scores = Enumerable.Range(c * 1000 + 1, requests).OrderBy(_ => Random.Shared.Next()).ToArray();
            var plan = scores.Select((s, k) => (Device: $"c{c}-{k % devicesPerClient}", Score: s)).ToArray();
            foreach (var (device, score) in plan)
            {
                // int.MinValue stands in for a device not seen yet, so its first score is taken
                // whatever it is.
                expectedBest[device] = Math.Max(expectedBest.GetValueOrDefault(device, int.MinValue), score);
            }

            plans.Add(plan);
        }

        // Requests within a plan run one after another on that plan's own client; the concurrency
        // comes from the plans running side by side.
        await Task.WhenAll(plans.Select(async plan =>
        {
            using var client = TestServer.Client(IPAddress.Loopback);
            for (var k = 0; k < plan.Length; k++)
            {
                var (device, score) = plan[k];
                using var response = await client.GetAsync(TestServer.Exact(
                    LeaderboardUrls.MenuSubmission(server.BaseAddress, device, device, score)));
                Assert.Equal(HttpStatusCode.OK, response.StatusCode);
                // Every tenth step (k = 9, 19, ... 99) also reads a list, so reads are mixed in
                // with the writes of the other clients.
                if (k % 10 == 9)
                {
                    var reply = await client.GetStringAsync(TestServer.Exact(
                        LeaderboardUrls.OwnRankList(server.BaseAddress, device)));
                    Assert.True(Rows.Read(reply).WellFormed);
                }
            }
        }));

        await using var store = await server.Database.OpenStoreAsync();
        Assert.Equal(expectedBest.Count, await store.CountAsync("qelvandor"));
        var all = new List<Service.Storage.LeaderboardEntry>();
        // Reads the table in pages of 100, starting at ranks 1, 101, 201, 301 and 401.
        for (var first = 1; first <= expectedBest.Count; first += 100)
        {
            all.AddRange(await store.GetRangeAsync("qelvandor", first, 100));
        }

        // An unbroken run from 1 shows that the pages neither overlap nor leave gaps.
        Assert.Equal(Enumerable.Range(1, expectedBest.Count).Select(r => (long)r), all.Select(r => r.Rank));
        Assert.Equal(expectedBest.OrderBy(p => p.Key), all.Select(r => KeyValuePair.Create(r.Device, r.Score)).OrderBy(p => p.Key));
        // Scores are distinct, so sorting by score gives a single right order, and the store's
        // ranking must equal it.
        Assert.Equal(all.OrderByDescending(r => r.Score).Select(r => r.Device), all.Select(r => r.Device));
    }
}
