using System.Text;
using System.Xml;

namespace Brumora.Leaderboard.Protocol;

/// <summary>
/// Reads a list reply into the menu's seven-row arrays. The reply comes from a server, so it is parsed with DTDs
/// prohibited and no resolver (no entity expansion, no file or network access), only up to a size cap, and within
/// limits that keep a hostile reply cheap (nesting depth, attributes per element). It is read as a stream, never
/// built into a tree, so neither a deep nesting nor a long text costs stack.
/// </summary>
public static class LeaderboardReplyReader
{
    /// <summary>Rows a list holds.</summary>
    public const int RowCount = 7;

    /// <summary>Largest reply read, in UTF-8 bytes; a larger one counts as not well-formed.</summary>
    public const int MaxReplyBytes = 1024 * 1024;

    /// <summary>Deepest nesting read (a list reply has three levels); a deeper reply counts as not well-formed.</summary>
    public const int MaxDepth = 64;

    /// <summary>Most attributes one element may carry (a list reply has none); more count as not well-formed.</summary>
    public const int MaxAttributes = 64;

    private static readonly XmlReaderSettings Settings = new()
    {
        DtdProcessing = DtdProcessing.Prohibit,
        XmlResolver = null,
        MaxCharactersFromEntities = 0,
        MaxCharactersInDocument = MaxReplyBytes,
        CloseInput = true,
    };

    /// <summary>
    /// Fills row r of the four arrays from the r-th "id" element (at any depth, in document order, at most
    /// <see cref="RowCount"/>): each direct child element "rank", "username", "score" or "level" stores its
    /// text; a missing child leaves that entry as it was.
    /// </summary>
    /// <returns>
    /// False, with every array untouched, when the reply is empty, over <see cref="MaxReplyBytes"/>, beyond the
    /// other limits, or not well-formed XML (a DTD included); otherwise true, even when it held no rows.
    /// </returns>
    public static bool TryRead(string? reply, string[] rank, string[] username, string[] score, string[] level) =>
        Parse(reply).ApplyTo(rank, username, score, level);

    /// <summary>Parses a reply without touching any array; safe to run on any thread.</summary>
    public static Rows Parse(string? reply)
    {
        if (string.IsNullOrEmpty(reply)) return Rows.Unreadable("the reply is empty");
        if (IsOversized(reply)) return Rows.Unreadable($"the reply is larger than {MaxReplyBytes} bytes");

        // A byte-order mark that came through as a character is no part of the document.
        var start = reply[0] == '\uFEFF' ? 1 : 0;
        var cells = new string?[RowCount, Rows.Columns];
        try
        {
            using var reader = XmlReader.Create(new StringReader(start == 0 ? reply : reply[start..]), Settings);
            return Read(reader, cells);
        }
        catch (XmlException e)
        {
            return Rows.Unreadable(e.Message);
        }
    }

    // Elements are followed by depth: rowAt[d] is the row of the "id" element open at depth d (or -1), and each
    // row being read has at most one column open, its direct child. Text goes to every open column, so a column
    // holds the text of everything inside it, as the element's text content.
    private static Rows Read(XmlReader reader, string?[,] cells)
    {
        var rowAt = new int[MaxDepth + 1];
        var open = new List<Capture>(RowCount);
        var rows = 0;
        while (reader.Read())
        {
            switch (reader.NodeType)
            {
                case XmlNodeType.Element:
                    {
                        var depth = reader.Depth;
                        if (depth >= MaxDepth) return Rows.Unreadable($"elements are nested deeper than {MaxDepth}");
                        if (reader.AttributeCount > MaxAttributes)
                            return Rows.Unreadable($"an element has more than {MaxAttributes} attributes");
                        var name = reader.Name;
                        rowAt[depth] = -1;
                        if (depth > 0 && rowAt[depth - 1] >= 0 && Rows.Column(name) is var column and >= 0)
                            open.Add(new Capture(rowAt[depth - 1], column, depth));
                        if (name == "id")
                        {
                            if (rows < RowCount) rowAt[depth] = rows;
                            rows++;
                        }
                        if (reader.IsEmptyElement) Close(open, cells, depth);
                        break;
                    }
                case XmlNodeType.EndElement:
                    Close(open, cells, reader.Depth);
                    break;
                case XmlNodeType.Text or XmlNodeType.CDATA or XmlNodeType.Whitespace or XmlNodeType.SignificantWhitespace:
                    foreach (var capture in open) capture.Text.Append(reader.Value);
                    break;
            }
        }
        return Rows.Read(cells);
    }

    private static void Close(List<Capture> open, string?[,] cells, int depth)
    {
        if (open.Count == 0 || open[^1].Depth != depth) return;
        var capture = open[^1];
        open.RemoveAt(open.Count - 1);
        // A child that occurs twice overwrites its own earlier value.
        cells[capture.Row, capture.Column] = capture.Text.ToString();
    }

    private readonly record struct Capture(int Row, int Column, int Depth)
    {
        public StringBuilder Text { get; } = new();
    }

    private static bool IsOversized(string reply) =>
        reply.Length > MaxReplyBytes ||
        (reply.Length > MaxReplyBytes / 3 && Encoding.UTF8.GetByteCount(reply) > MaxReplyBytes);

    /// <summary>
    /// A parsed list reply: up to seven rows of rank, user name, score and level, each entry present or not; or why
    /// the reply could not be read, in which case it fills nothing.
    /// </summary>
    public sealed class Rows
    {
        internal const int Columns = 4;

        private readonly string?[,]? _cells;

        private Rows(string?[,]? cells, string? problem)
        {
            _cells = cells;
            Problem = problem;
        }

        /// <summary>Why the reply was not read (not well-formed, empty, too large, beyond a limit); null when it was.</summary>
        public string? Problem { get; }

        internal static Rows Read(string?[,] cells) => new(cells, null);

        internal static Rows Unreadable(string problem) => new(null, problem);

        internal static int Column(string name) => name switch
        {
            "rank" => 0,
            "username" => 1,
            "score" => 2,
            "level" => 3,
            _ => -1,
        };

        /// <summary>Stores each entry the reply held into row r of its array; the others keep what they hold.</summary>
        /// <returns>False, with nothing stored, when the reply was not read.</returns>
        public bool ApplyTo(string[] rank, string[] username, string[] score, string[] level)
        {
            RequireRows(rank, nameof(rank));
            RequireRows(username, nameof(username));
            RequireRows(score, nameof(score));
            RequireRows(level, nameof(level));
            if (_cells is null) return false;
            string[][] columns = [rank, username, score, level];
            for (var r = 0; r < RowCount; r++)
                for (var c = 0; c < Columns; c++)
                    if (_cells[r, c] is { } text) columns[c][r] = text;
            return true;
        }

        private static void RequireRows(string[] column, string name)
        {
            ArgumentNullException.ThrowIfNull(column, name);
            if (column.Length < RowCount)
                throw new ArgumentException($"A list column needs {RowCount} entries.", name);
        }
    }
}
