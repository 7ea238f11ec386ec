using System.Text.Json.Nodes;

namespace Brumora.Platform.Storage;

/// <summary>What <see cref="JsonObjectFile.Read"/> found: the object, nothing, or why it could not be read.</summary>
public readonly record struct JsonObjectRead(LocalFileState State, JsonObject? Root, string? Problem)
{
    public bool Exists => State != LocalFileState.Missing;
}
