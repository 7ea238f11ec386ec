/*
 * Feeds reply strings to LeaderboardReplyReader.TryRead and checks both its return value and the
 * four column arrays it fills. The tests start from the arrays built by Fresh, in which "_" marks
 * a cell the reader did not write, so an untouched cell can be told from one set to empty text.
 * The table in Replies covers the shape of the XML, while the later tests cover kept values, the
 * size cap and the limits on depth and attributes. A refused reply must leave the arrays as they
 * were.
 */
using System.Text;

namespace Brumora.Leaderboard.Tests.Protocol;

public sealed class LeaderboardReplyReaderTests
{
    /// <summary>
    /// A column of seven untouched cells, joined with commas the way the assertions join them.
    /// </summary>
    private const string AllBlank = "_,_,_,_,_,_,_";

    /// <summary>
    /// Values derive from i so that a misplaced cell shows up: Row(4) has rank 4, username u4,
    /// score 40 and level 1 (4 % 3).
    /// </summary>
    private static string Row(int i) =>
        $"<id><rank>{i}</rank><username>u{i}</username><score>{i * 10}</score><level>{i % 3}</level></id>";

    /// <summary>
    /// Fields are the case's name, the reply, the expected return value, then the expected rank,
    /// username, score and level columns. True means the reply was accepted as XML, not that rows
    /// were found: "no id elements" expects true with blank columns. A document type declaration is
    /// refused even where the XML is otherwise well formed, as "bare DTD" shows.
    /// </summary>
    public static TheoryData<string, string, bool, string, string, string, string> Replies => new()
    {
        {
            "nine rows: the last two are ignored",
            "<leaderboard>" + string.Concat(Enumerable.Range(1, 9).Select(Row)) + "</leaderboard>",
            true, "1,2,3,4,5,6,7", "u1,u2,u3,u4,u5,u6,u7", "10,20,30,40,50,60,70", "1,2,0,1,2,0,1"
        },
        {
            "a row without score",
            "<r><id><rank>1</rank><username>a</username><level>0</level></id>" + Row(2) + "</r>",
            true, "1,2,_,_,_,_,_", "a,u2,_,_,_,_,_", "_,20,_,_,_,_,_", "0,2,_,_,_,_,_"
        },
        { "empty reply", "", false, AllBlank, AllBlank, AllBlank, AllBlank },
        {
            "HTML error page",
            "<html><head><title>502 Bad Gateway</title></head><body><h1>Bad Gateway</h1><hr><p>nginx</p></body></html>",
            false, AllBlank, AllBlank, AllBlank, AllBlank
        },
        { "plain text", "Service Unavailable", false, AllBlank, AllBlank, AllBlank, AllBlank },
        { "no id elements", "<leaderboard><row><rank>1</rank></row></leaderboard>", true, AllBlank, AllBlank, AllBlank, AllBlank },
        {
            "internal entity",
            "<!DOCTYPE r [<!ENTITY who \"mallory\">]><r><id><rank>1</rank><username>&who;</username></id></r>",
            false, AllBlank, AllBlank, AllBlank, AllBlank
        },
        {
            "entity expansion bomb",
            "<!DOCTYPE r [<!ENTITY a \"aaaaaaaaaa\"><!ENTITY b \"&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;\">" +
            "<!ENTITY c \"&b;&b;&b;&b;&b;&b;&b;&b;&b;&b;\">]><r><id><username>&c;</username></id></r>",
            false, AllBlank, AllBlank, AllBlank, AllBlank
        },
        {
            "external entity",
            "<!DOCTYPE r [<!ENTITY x SYSTEM \"file:///etc/passwd\">]><r><id><username>&x;</username></id></r>",
            false, AllBlank, AllBlank, AllBlank, AllBlank
        },
        { "bare DTD", "<!DOCTYPE r><r>" + Row(1) + "</r>", false, AllBlank, AllBlank, AllBlank, AllBlank },
        {
            "ids at any depth, in document order; only direct children count",
            "<a><b><id><rank>1</rank><id><rank>2</rank></id></id></b><id><rank>3</rank></id></a>",
            true, "1,2,3,_,_,_,_", AllBlank, AllBlank, AllBlank
        },
        {
            "text content is everything inside; names are case-sensitive; a repeated child wins last",
            "<r><id><username>a<b>c</b><![CDATA[<d>]]><!--x--></username><Score>9</Score><rank>1</rank><rank>2</rank></id></r>",
            true, "2,_,_,_,_,_,_", "ac<d>,_,_,_,_,_,_", AllBlank, AllBlank
        },
        {
            "a byte-order mark before the declaration",
            "\uFEFF<?xml version=\"1.0\" encoding=\"utf-8\"?><r>" + Row(1) + "</r>",
            true, "1,_,_,_,_,_,_", "u1,_,_,_,_,_,_", "10,_,_,_,_,_,_", "1,_,_,_,_,_,_"
        },
        {
            "whitespace inside a column is its text; an id inside a column is a row of its own",
            "<r><id><username> a <id><rank>2</rank></id>\n</username></id></r>",
            true, "_,2,_,_,_,_,_", " a 2\n,_,_,_,_,_,_", AllBlank, AllBlank
        },
        {
            "an id that is the root and escaped text",
            "<id><rank>1</rank><username>&lt;b&gt; &amp; &#x1F600;</username></id>",
            true, "1,_,_,_,_,_,_", "<b> & 😀,_,_,_,_,_,_", AllBlank, AllBlank
        },
    };

    [Theory]
    [MemberData(nameof(Replies))]
    public void Reads_replies_into_seven_rows(string because, string reply, bool wellFormed, string rank,
        string username, string score, string level)
    {
        var rows = Fresh();

        var ok = LeaderboardReplyReader.TryRead(reply, rows[0], rows[1], rows[2], rows[3]);

        // The case's name is the failure message, since a bare true/false mismatch would not tell
        // which reply broke.
        Assert.True(wellFormed == ok, because);
        Assert.Equal([rank, username, score, level], rows.Select(c => string.Join(",", c)));
    }

    /// <summary>
    /// The arrays belong to the caller and are not cleared by a read, so a column absent from a row
    /// leaves the caller's old value in place.
    /// </summary>
    [Fact]
    public void A_missing_column_keeps_what_the_row_held()
    {
        var rows = Fresh();
        rows[2][0] = "earlier";

        Assert.True(LeaderboardReplyReader.TryRead("<r><id><rank>1</rank></id></r>", rows[0], rows[1], rows[2], rows[3]));
        Assert.Equal(("1", "earlier"), (rows[0][0], rows[2][0]));
        // The root is not closed here, yet the row inside it is complete. Rank staying "1" shows
        // that rows met before the error are not written either.
        Assert.False(LeaderboardReplyReader.TryRead("<r><id><rank>2</rank></id>", rows[0], rows[1], rows[2], rows[3]));
        Assert.Equal("1", rows[0][0]);
    }

    [Theory]
    [InlineData(LeaderboardReplyReader.MaxReplyBytes, true)]
    [InlineData(LeaderboardReplyReader.MaxReplyBytes + 1, false)]
    public void Replies_over_one_mebibyte_are_not_read(int bytes, bool read)
    {
        // Two-byte characters in a comment pad the reply, so the cap is checked in UTF-8 bytes, not characters.
        var head = "<r>" + Row(1) + "<!--";
        const string tail = "--></r>";
        // Head and tail take 93 bytes, and the rest is padding: half as many 'é' as there are
        // bytes to fill, plus one 'x' when that number is odd, so the total hits the requested
        // size exactly.
        var padding = bytes - Encoding.UTF8.GetByteCount(head + tail);
        var reply = head + new string('é', padding / 2) + new string('x', padding % 2) + tail;
        Assert.Equal(bytes, Encoding.UTF8.GetByteCount(reply));

        var rows = Fresh();
        Assert.Equal(read, LeaderboardReplyReader.TryRead(reply, rows[0], rows[1], rows[2], rows[3]));
        Assert.Equal(read ? "1" : "_", rows[0][0]);
    }

    /// <summary>
    /// Both limits are inclusive: a count equal to the limit is read and one more is refused. For
    /// depth, a count of 5 gives three "a" elements around the id and its rank, hence the "count -
    /// 2".
    /// </summary>
    [Theory]
    [InlineData("depth", LeaderboardReplyReader.MaxDepth, true)]
    [InlineData("depth", LeaderboardReplyReader.MaxDepth + 1, false)]
    [InlineData("attributes", LeaderboardReplyReader.MaxAttributes, true)]
    [InlineData("attributes", LeaderboardReplyReader.MaxAttributes + 1, false)]
    public void Replies_beyond_the_parse_limits_are_not_read(string limit, int count, bool read)
    {
        // Levels of elements, the row and its column the two deepest; or attributes on the row itself.
        var reply = limit == "depth"
            ? string.Concat(Enumerable.Repeat("<a>", count - 2)) + "<id><rank>1</rank></id>" + string.Concat(Enumerable.Repeat("</a>", count - 2))
            : "<r><id" + string.Concat(Enumerable.Range(0, count).Select(i => $" a{i}='x'")) + "><rank>1</rank></id></r>";

        var rows = Fresh();
        Assert.Equal(read, LeaderboardReplyReader.TryRead(reply, rows[0], rows[1], rows[2], rows[3]));
        Assert.Equal(read ? "1" : "_", rows[0][0]);
    }

    /// <summary>
    /// Indexed as [column][row], with columns in the order rank, username, score, level. The inner
    /// ToArray runs once per column, so the four arrays are separate and a write to one does not
    /// show in another.
    /// </summary>
    private static string[][] Fresh() =>
        Enumerable.Range(0, 4).Select(_ => Enumerable.Repeat("_", LeaderboardReplyReader.RowCount).ToArray()).ToArray();
}
