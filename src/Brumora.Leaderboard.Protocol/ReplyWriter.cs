using System.Globalization;
using System.Text;
using System.Xml;

namespace Brumora.Leaderboard.Protocol;

/// <summary>Writes a list reply: <c>&lt;leaderboard&gt;</c> holding one <c>&lt;id&gt;</c> per row.</summary>
public static class ReplyWriter
{
    private static readonly XmlWriterSettings Settings = new()
    {
        Encoding = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false),
        Indent = false,
    };

    private static readonly string[] Columns = ["rank", "username", "score", "level"];

    /// <summary>The reply's UTF-8 bytes.</summary>
    /// <param name="rows">The rows, in rank order.</param>
    /// <param name="leadingEmptyRows">
    /// Blank rows written before the rows: every column present and empty. They push the rows after them down, so
    /// the player stays in the row the game highlights, and since they are data (not "nothing arrived") the game
    /// still draws its highlight when the player is near the top.
    /// </param>
    public static byte[] Write(IEnumerable<ListRow> rows, int leadingEmptyRows = 0)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(leadingEmptyRows);
        using var buffer = new MemoryStream();
        using (var writer = XmlWriter.Create(buffer, Settings))
        {
            writer.WriteStartDocument();
            writer.WriteStartElement("leaderboard");
            for (var i = 0; i < leadingEmptyRows; i++)
            {
                writer.WriteStartElement("id");
                foreach (var column in Columns) writer.WriteElementString(column, "");
                writer.WriteEndElement();
            }

            foreach (var row in rows)
            {
                writer.WriteStartElement("id");
                writer.WriteElementString("rank", row.Rank.ToString(CultureInfo.InvariantCulture));
                // Names are cleaned on the way in; cleaning again keeps rows written by older or other tools
                // from breaking the whole reply.
                writer.WriteElementString("username", PlayerName.Clean(row.Name));
                writer.WriteElementString("score", row.Score.ToString(CultureInfo.InvariantCulture));
                writer.WriteElementString("level", row.Level.ToString(CultureInfo.InvariantCulture));
                writer.WriteEndElement();
            }

            writer.WriteEndElement();
            writer.WriteEndDocument();
        }

        return buffer.ToArray();
    }
}
