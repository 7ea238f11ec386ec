using System.Text;
using System.Xml;

namespace Brumora.Game.Leaderboard;

/// <summary>
/// Reads a list reply into the menu's seven-row arrays. The reply comes from a server, so it is parsed with DTDs
/// prohibited and no resolver (no entity expansion, no file or network access) and only up to a size cap.
/// </summary>
public static class LeaderboardReplyReader
{
    /// <summary>Rows a list holds.</summary>
    public const int RowCount = 7;

    /// <summary>Largest reply read, in UTF-8 bytes; a larger one counts as not well-formed.</summary>
    public const int MaxReplyBytes = 1024 * 1024;

    private static readonly XmlReaderSettings Settings = new()
    {
        DtdProcessing = DtdProcessing.Prohibit,
        XmlResolver = null,
        MaxCharactersFromEntities = 0,
        CloseInput = true,
    };

    /// <summary>
    /// Fills row r of the four arrays from the r-th "id" element (at any depth, in document order, at most
    /// <see cref="RowCount"/>): each direct child element "rank", "username", "score" or "level" stores its
    /// text; a missing child leaves that entry as it was.
    /// </summary>
    /// <returns>
    /// False, with every array untouched, when the reply is empty, over <see cref="MaxReplyBytes"/>, or not
    /// well-formed XML (a DTD included); otherwise true, even when it held no rows.
    /// </returns>
    public static bool TryRead(string? reply, string[] rank, string[] username, string[] score, string[] level)
    {
        RequireRows(rank, nameof(rank));
        RequireRows(username, nameof(username));
        RequireRows(score, nameof(score));
        RequireRows(level, nameof(level));

        var document = Parse(reply);
        if (document is null)
        {
            return false;
        }

        var rows = document.GetElementsByTagName("id");
        for (var r = 0; r < rows.Count && r < RowCount; r++)
        {
            foreach (XmlNode child in rows[r]!.ChildNodes)
            {
                if (child.NodeType != XmlNodeType.Element)
                {
                    continue;
                }

                var column = child.Name switch
                {
                    "rank" => rank,
                    "username" => username,
                    "score" => score,
                    "level" => level,
                    _ => null,
                };
                if (column is not null)
                {
                    column[r] = child.InnerText;
                }
            }
        }

        return true;
    }

    private static XmlDocument? Parse(string? reply)
    {
        if (string.IsNullOrEmpty(reply) || IsOversized(reply))
        {
            return null;
        }

        var document = new XmlDocument { XmlResolver = null, PreserveWhitespace = true };
        try
        {
            using var reader = XmlReader.Create(new StringReader(reply), Settings);
            document.Load(reader);
            return document;
        }
        catch (XmlException)
        {
            return null;
        }
    }

    private static bool IsOversized(string reply) =>
        reply.Length > MaxReplyBytes ||
        (reply.Length > MaxReplyBytes / 3 && Encoding.UTF8.GetByteCount(reply) > MaxReplyBytes);

    private static void RequireRows(string[] column, string name)
    {
        ArgumentNullException.ThrowIfNull(column, name);
        if (column.Length < RowCount)
        {
            throw new ArgumentException($"A list column needs {RowCount} entries.", name);
        }
    }
}
