/*
 * Checks the intro movie at two levels: Mp4Track reads the file's frame table, and
 * MoviePlayerBackend plays the file without a window. Play joins a backend to a folder and starts
 * the movie, and the tests then stand in for the game loop by calling Update with a made-up frame
 * time. The decoder works on its own thread, so each loop also sleeps a real millisecond to let it
 * get ahead. Failures are looked for in the shared in-memory log and in the playback's Problem.
 */
using System.Buffers.Binary;
using Brumora.Desktop.Media;
using Brumora.Platform;
using Brumora.Platform.Diagnostics;
using Brumora.Platform.Media;

namespace Brumora.Desktop.Tests;

/// <summary>The intro movie as the game ships it, played by its own decoder without a window or any helper program.</summary>
public sealed class MovieTests : IDisposable
{
    private static readonly string Shipped = Path.Combine(AppContext.BaseDirectory, "Media", "aaa.mp4");
    private readonly string _dir = Directory.CreateTempSubdirectory("brumora-movie-").FullName;
    private readonly GameLog _log = new() { ToStandardError = false };

    public void Dispose()
    {
        _log.Dispose();
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException) { }
    }

    [Fact]
    public void The_shipped_movie_is_an_mp4_of_jpeg_frames_at_thirty_a_second()
    {
        var bytes = File.ReadAllBytes(Shipped);
        var track = Mp4Track.Read(bytes);
        // At thirty frames a second, 100 to 300 frames last about 3.3 to 10 seconds, which agrees
        // with the range for the duration.
        Assert.InRange(track.Samples.Count, 100, 300);
        Assert.InRange(track.Duration, 3.0, 10.0);
        for (var i = 0; i < track.Samples.Count; i++)
        {
            var s = track.Samples[i];
            // Compared to three decimals: sample 45, for example, has to be due at 1.500 s.
            Assert.Equal(i / 30.0, s.Time, 3);
            // Offset counts from the start of the file, and FF D8 is the marker that opens a JPEG
            // picture.
            Assert.Equal((0xFF, 0xD8), (bytes[s.Offset], bytes[s.Offset + 1]));
        }
    }

    [Fact]
    public void The_movie_shows_every_frame_none_before_its_time_and_then_finishes()
    {
        var (backend, playback) = Play(Shipped);
        var frames = Mp4Track.Read(File.ReadAllBytes(Shipped)).Samples.Count;
        // Stays at zero until the first frame is shown, so the decoder's start-up time does not
        // count towards the pace.
        var seconds = 0.0;
        while (!playback.IsFinished && seconds < 60)
        {
            Thread.Sleep(1);   // the decoder runs ahead on its own thread
            backend.Update(1 / 60f);
            if (backend.FramesShown == 0) continue;
            seconds += 1 / 60.0;
            // Frame one is due at once, hence the + 1: at 0.5 s, 15 + 1 = 16 frames may have been
            // shown. The 1e-6 absorbs rounding in the summed sixtieths.
            Assert.True(backend.FramesShown <= (int)(seconds * 30 + 1e-6) + 1, $"frame {backend.FramesShown} shown at {seconds:0.000} s");
        }
        Assert.True(playback.IsFinished, "the movie never finished");
        Assert.Null(playback.Problem);
        Assert.Equal(frames, backend.FramesShown);
        // The last of n frames is due at (n - 1) / 30 s. The slack of 0.02 s is a little more than
        // one update of 1/60 s.
        Assert.True(seconds >= (frames - 1) / 30.0 - 0.02, $"finished after {seconds:0.000} s");
    }

    /// <summary>
    /// Each row pairs a kind of damage with words its log line must contain. "damaged picture" has
    /// no case of its own in the switch and takes the default branch.
    /// </summary>
    public static TheoryData<string, string> DamagedFiles => new()
    {
        { "missing", "not found" },
        { "empty", "no movie header" },
        { "cut in half", "cannot be played" },
        { "not jpeg", "not JPEG pictures" },
        { "damaged picture", "aaa.mp4 " },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_missing_or_damaged_movie_ends_with_one_log_line_and_the_game_goes_on(string damage, string said)
    {
        var bytes = File.ReadAllBytes(Shipped);
        var track = Mp4Track.Read(bytes);
        var first = track.Samples[0];
        var file = Path.Combine(_dir, "aaa.mp4");
        switch (damage)
        {
            case "missing": file = Path.Combine(_dir, "elsewhere", "aaa.mp4"); break;
            case "empty": File.WriteAllBytes(file, []); break;
            case "cut in half": File.WriteAllBytes(file, bytes[..(bytes.Length / 2)]); break;
            case "not jpeg":
                // Only the first four bytes of the frame change, so the frame table still leads to
                // it but the JPEG marker is gone.
                BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan((int)first.Offset), 0x00000001);   // what H.264 frames start with
                File.WriteAllBytes(file, bytes);
                break;
            default:
                // Skips the two marker bytes, so the frame still begins like a JPEG and the damage
                // shows only when the picture is decoded.
                bytes.AsSpan((int)first.Offset + 2, first.Size - 2).Fill(0x5A);
                File.WriteAllBytes(file, bytes);
                break;
        }

        var (backend, playback) = Play(file);
        for (var i = 0; i < 3000 && !playback.IsFinished; i++)
        {
            Thread.Sleep(1);
            backend.Update(1 / 60f);
        }
        Assert.True(playback.IsFinished);
        // Exactly one line: a failure must neither pass silently nor be logged again on each
        // update.
        var line = Assert.Single(_log.Recent, l => l.StartsWith("Movie aaa.mp4", StringComparison.Ordinal));
        Assert.Contains(said, line);
    }

    [Fact]
    public async Task A_decoder_still_reading_when_the_next_movie_begins_leaves_that_movie_alone()
    {
        // A named pipe holds the first movie's decoder in its read until something is written into it; only after
        // the second movie has begun does it find that file damaged.
        var file = Path.Combine(_dir, "aaa.mp4");
        var held = Path.Combine(_dir, "held");
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [file])) mkfifo.WaitForExit();
        var backend = new MoviePlayerBackend(_log, [_dir]);
        var player = new MoviePlayer { Backend = backend };
        var first = player.Play("aaa.mp4", Color.Black, MovieControlMode.Hidden);
        // Renaming keeps the pipe itself, so the test can still write into it under the new name,
        // while the movie's own name now leads to the real file.
        File.Move(file, held);
        File.Copy(Shipped, file);

        var second = player.Play("aaa.mp4", Color.Black, MovieControlMode.Hidden);
        // Starting another movie finishes the first playback at once, although its decoder is
        // still held.
        Assert.True(first.IsFinished);
        // The write waits for the first decoder to open its end.
        await File.WriteAllBytesAsync(held, [0, 0, 0, 0]).WaitAsync(TimeSpan.FromSeconds(30));
        Thread.Sleep(100);   // its read ends and it gives up on the file
        for (var i = 0; i < 6000 && !second.IsFinished; i++)
        {
            Thread.Sleep(1);
            backend.Update(1 / 30f);
        }
        backend.Dispose();

        Assert.True(second.IsFinished);
        // A late failure of the first decoder could show up as the second movie's problem or as a
        // log line, so both are ruled out.
        Assert.Null(second.Problem);
        Assert.DoesNotContain(_log.Recent, l => l.StartsWith("Movie aaa.mp4", StringComparison.Ordinal));
    }

    /// <summary>
    /// The backend searches the folder of the given file, but the name played is fixed, so a test's
    /// file has to be called aaa.mp4. The folder need not exist.
    /// </summary>
    private (MoviePlayerBackend Backend, MoviePlayback Playback) Play(string file)
    {
        var backend = new MoviePlayerBackend(_log, [Path.GetDirectoryName(file)!]);
        var playback = new MoviePlayer { Backend = backend }.Play("aaa.mp4", Color.Black, MovieControlMode.Hidden);
        return (backend, playback);
    }
}
