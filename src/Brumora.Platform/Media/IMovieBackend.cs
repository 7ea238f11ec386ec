namespace Brumora.Platform.Media;

/// <summary>What a host plugs in to really play movies. It must call <see cref="MoviePlayback.Finish"/> once playback ends.</summary>
public interface IMovieBackend
{
    void Begin(MoviePlayback playback);
}
