using System.Text.Json;
using System.Text.Json.Nodes;
using Brumora.Platform.Diagnostics;

namespace Brumora.Platform.Storage;

/// <summary>
/// The cycle the game's small JSON files share (preferences, settings, pending notifications): read only what is a
/// small regular file, as one JSON object; move one that cannot be read aside, kept for inspection; replace the file
/// atomically. Each store decides what to keep of what it reads.
/// </summary>
public static class JsonObjectFile
{
    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    /// <summary>At start: removes what killed writes left beside the file, then reads it.</summary>
    public static JsonObjectRead Load(string path, GameLog? log)
    {
        AtomicFile.RemoveLeftovers(path, log);
        return Read(path);
    }

    /// <summary>The file's object; missing, or why it could not be read (no small regular file, not JSON, not an object).</summary>
    public static JsonObjectRead Read(string path, JsonDocumentOptions options = default)
    {
        var file = LocalFile.Read(path);
        if (!file.Exists) return new JsonObjectRead(LocalFileState.Missing, null, null);
        if (file.Content is null) return new JsonObjectRead(file.State, null, file.Problem);
        try
        {
            return new JsonObjectRead(LocalFileState.Read, Parse(file.Content, options), null);
        }
        // ArgumentException: a key that occurs twice in the object.
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            return new JsonObjectRead(LocalFileState.Read, null, e.Message);
        }
    }

    /// <summary>Parses a JSON object, every level of it at once: a key that occurs twice throws here, not at a later look-up.</summary>
    public static JsonObject Parse(string text, JsonDocumentOptions options = default)
    {
        var root = JsonNode.Parse(text, documentOptions: options) as JsonObject ?? throw new JsonException("the top level is not an object");
        Expand(root);
        return root;
    }

    // A parsed object reads its properties on first use.
    private static void Expand(JsonNode? node)
    {
        switch (node)
        {
            case JsonObject o:
                foreach (var (_, child) in o) Expand(child);
                break;
            case JsonArray a:
                foreach (var child in a) Expand(child);
                break;
        }
    }

    /// <summary>
    /// Moves what stands at <paramref name="path"/> aside and reports it in one line: "<paramref name="what"/> in
    /// PATH could not be read (<paramref name="problem"/>); moved to ASIDE<paramref name="then"/>."
    /// </summary>
    /// <returns>The new name, or null when it could not be moved (and stays where it is).</returns>
    public static string? SetAside(string path, string what, string problem, string then, Action<string> report)
    {
        var aside = LocalFile.MoveAside(path, out var error);
        report(aside is not null
            ? $"{what} in {path} could not be read ({problem}); moved to {aside}{then}."
            : $"{what} in {path} could not be read ({problem}) nor moved aside ({error}){then}.");
        return aside;
    }

    /// <summary>Replaces the file with <paramref name="root"/>, indented; null when written, else why not.</summary>
    public static string? Save(string path, JsonNode root) => SaveText(path, root.ToJsonString(Indented) + "\n");

    /// <summary>Replaces the file with <paramref name="text"/>; null when written, else why not.</summary>
    public static string? SaveText(string path, string text)
    {
        try
        {
            AtomicFile.WriteAllText(path, text);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }
}
