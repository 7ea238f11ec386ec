namespace Brumora.Platform.Media;

/// <summary>
/// The full-screen movie player. <see cref="Play"/> returns at once, since the frame loop must go on; the caller
/// holds its routine until the playback has finished. Without a host backend there is nothing to play and a
/// playback finishes at once.
/// </summary>
public sealed class MoviePlayer
{
    /// <summary>The host's player, or null (headless).</summary>
    public IMovieBackend? Backend { get; set; }

    /// <summary>The movie on screen now, if any.</summary>
    public MoviePlayback? Current => _current is { IsFinished: false } c ? c : null;

    private MoviePlayback? _current;

    /// <summary>The engine's player, made on first use.</summary>
    public static MoviePlayer For(Engine engine)
    {
        var player = engine.Services.Get<MoviePlayer>();
        if (player is not null) return player;
        player = new MoviePlayer();
        engine.Services.Add(player);
        return player;
    }

    /// <summary>Starts <paramref name="file"/> full screen on <paramref name="background"/>; a movie still playing ends.</summary>
    public MoviePlayback Play(string file, Color background, MovieControlMode mode)
    {
        ArgumentException.ThrowIfNullOrEmpty(file);
        _current?.Finish("replaced by another movie");
        var playback = new MoviePlayback(file, background, mode);
        _current = playback;
        if (Backend is null) playback.Finish("no movie player");
        else Backend.Begin(playback);
        return playback;
    }
}
