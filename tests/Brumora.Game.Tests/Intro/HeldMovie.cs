using Brumora.Platform.Media;

namespace Brumora.Game.Tests.Intro;

/// <summary>A movie backend whose playback lasts until the test ends it.</summary>
internal sealed class HeldMovie : IMovieBackend
{
    public List<MoviePlayback> Started { get; } = new();

    public void Begin(MoviePlayback playback) => Started.Add(playback);
}
