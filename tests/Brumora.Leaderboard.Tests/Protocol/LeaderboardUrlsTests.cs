
/*
 * Pins the exact URLs that LeaderboardUrls builds, because the service parses them by segment
 * position. Names pass through EncodeName on their way into a submission, and the base address is
 * checked before a URL is built from it.
 */
namespace Brumora.Leaderboard.Tests.Protocol;

public sealed class LeaderboardUrlsTests
{
    private const string Base = "http://lb.example/";

    [Theory]
    [InlineData("PlayerName", "UGxheWVyTmFtZQ==")]
    [InlineData("Player-1a2b3", "UGxheWVyLTFhMmIz")]
    [InlineData("???", "Pz8%2F")] // base64 "Pz8/"
    [InlineData("?\u00bf?", "P8K%2FPw==")] // base64 "P8K/Pw==": "/" escaped, "=" kept
    [InlineData(">>>", "Pj4+")] // "+" kept
    [InlineData("é", "w6k=")]
    [InlineData("", "")]
    public void Names_are_base64_of_utf8_with_slash_escaped(string name, string encoded) =>
        Assert.Equal(encoded, LeaderboardUrls.EncodeName(name));

    /// <summary>
    /// The race form ends in "/0/0" and the menu form in "/0//0", with an empty segment between. An
    /// empty name also leaves an empty segment, and a negative score is written as it is, without a
    /// check.
    /// </summary>
    [Fact]
    public void The_four_requests()
    {
        Assert.Equal("http://lb.example/leaderboardudid/savedata/qelvandor/D/UGxheWVyTmFtZQ==/1250/0/0",
            LeaderboardUrls.RaceSubmission(Base, "D", "PlayerName", 1250));
        Assert.Equal("http://lb.example/leaderboardudid/savedata/qelvandor/D/UGxheWVyLTFhMmIz/-2147483648/0//0",
            LeaderboardUrls.MenuSubmission(Base, "D", "Player-1a2b3", int.MinValue));
        Assert.Equal("http://lb.example/leaderboardudid/savedata/qelvandor/D//0/0//0",
            LeaderboardUrls.MenuSubmission(Base, "D", "", 0));
        Assert.Equal("http://lb.example/leaderboardudid/index/qelvandor/D/aaa/-1/3",
            LeaderboardUrls.OwnRankList(Base, "D"));
        Assert.Equal("http://lb.example/leaderboardudid/index/qelvandor/D/aaa/1/7",
            LeaderboardUrls.TopList(Base, "D"));
    }

    [Theory]
    [InlineData("http://lb.example")]
    [InlineData("lb.example/")]
    [InlineData("ftp://lb.example/")]
    [InlineData("")]
    public void A_base_address_must_be_http_and_end_in_a_slash(string baseAddress)
    {
        Assert.False(LeaderboardUrls.IsValidBaseAddress(baseAddress));
        // Assert.Throws wants exactly ArgumentException, so a derived type would fail the test.
        Assert.Throws<ArgumentException>(() => LeaderboardUrls.TopList(baseAddress, "D"));
    }
}
