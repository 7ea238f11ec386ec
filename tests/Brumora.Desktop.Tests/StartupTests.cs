using Brumora.Desktop.Gui;
using Brumora.Desktop.Host;

namespace Brumora.Desktop.Tests;

/// <summary>The order of a start, and the mipmaps painted along with the GUI's textures.</summary>
public class StartupTests
{
    [Fact]
    public void The_game_waits_for_what_its_first_frame_needs_and_the_splash_covers_the_intro_until_its_first_frame()
    {
        var leaderboardUp = false;
        var asked = 0;
        var startup = new StartupSequence(() =>
        {
            asked++;
            return leaderboardUp;
        }, 480, 800);
        Assert.False(startup.GameMayRun());
        Assert.True(startup.SplashInsteadOfGame(movieAwaitingFirstFrame: false));
        leaderboardUp = true;
        Assert.True(startup.GameMayRun());
        leaderboardUp = false;
        Assert.True(startup.GameMayRun());              // once running, it runs
        Assert.Equal(2, asked);

        Assert.True(startup.SplashInsteadOfGame(movieAwaitingFirstFrame: true));   // black behind the movie: not yet
        Assert.False(startup.SplashInsteadOfGame(movieAwaitingFirstFrame: false));
        Assert.False(startup.SplashInsteadOfGame(movieAwaitingFirstFrame: true));  // a later movie start shows the game
    }

    [Theory]
    [InlineData(1, 1, new[] { 1, 1 })]
    [InlineData(4, 4, new[] { 4, 4, 2, 2, 1, 1 })]
    [InlineData(5, 2, new[] { 5, 2, 2, 1, 1, 1 })]      // odd and unequal sides halve down to 1 x 1, as OpenGL counts
    [InlineData(1, 3, new[] { 1, 3, 1, 1 })]
    public void Every_level_down_to_one_pixel_follows_the_last(int width, int height, int[] sizes)
    {
        var chain = MipChain.Of(new byte[width * height * 4], width, height);
        Assert.Equal(sizes.Length / 2, chain.Levels);
        var bytes = 0;
        for (var i = 0; i < sizes.Length; i += 2) bytes += sizes[i] * sizes[i + 1] * 4;
        Assert.Equal(bytes, chain.Pixels.Length);
    }

    [Fact]
    public void A_smaller_level_is_the_mean_of_the_four_pixels_above_it()
    {
        // 2 x 2: opaque white, half-covered premultiplied red, clear, clear.
        byte[] rgba = [255, 255, 255, 255, 128, 0, 0, 128, 0, 0, 0, 0, 0, 0, 0, 0];
        var chain = MipChain.Of(rgba, 2, 2);
        Assert.Equal(rgba, chain.Pixels[..16]);
        Assert.Equal(new byte[] { 96, 64, 64, 96 }, chain.Pixels[16..]);
    }
}
