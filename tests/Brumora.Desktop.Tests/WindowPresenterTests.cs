/*
 * Checks the decision, taken once per frame, whether the window has to be presented again. The
 * presenter remembers the shape it last saw and the time passed, so each test makes its own and
 * the order of its calls matters: the first call sets the state that later ones are compared with.
 */
using Brumora.Desktop.Host;
using Shape = Brumora.Desktop.Host.WindowPresenter.WindowShape;

namespace Brumora.Desktop.Tests;

public class WindowPresenterTests
{
    private const double Frame = 1.0 / 30;
    private static readonly Shape Window = new(480, 800, Focused: true, Minimized: false);

    [Fact]
    public void A_kept_picture_is_presented_once_and_then_only_to_refresh_it()
    {
        var presenter = new WindowPresenter();
        Assert.True(presenter.MustPresent(pictureKept: true, Window, Frame));   // nothing on screen yet
        var presented = 0;
        var frames = (int)(2 / Frame);
        for (var i = 0; i < frames; i++)
            if (presenter.MustPresent(pictureKept: true, Window, Frame)) presented++;
        // One refresh fewer is allowed, since the last one may fall just past the two seconds when
        // frame times are added up.
        Assert.InRange(presented, 2 / WindowPresenter.RefreshSeconds - 1, 2 / WindowPresenter.RefreshSeconds);
        // Counts holds presented and skipped frames; the extra one is the first call, made before
        // the loop.
        Assert.Equal((presented + 1, frames - presented), presenter.Counts);
    }

    public static TheoryData<string, bool, Shape, bool> Cases => new()
    {
        { "a new picture", false, Window, true },
        { "a resized window", true, Window with { Width = 960 }, true },
        { "focus lost", true, Window with { Focused = false }, true },
        { "kept, nothing changed", true, Window, false },
        { "minimised, even with a new picture", false, Window with { Minimized = true }, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_window_is_presented_again_when_what_it_shows_would_be_wrong(string what, bool kept, Shape shape, bool present)
    {
        var presenter = new WindowPresenter();
        // Puts a picture on screen first. Without this call the "nothing changed" case would be
        // presented merely because the window was still empty.
        presenter.MustPresent(pictureKept: false, Window, Frame);
        Assert.True(present == presenter.MustPresent(kept, shape, Frame), what);
    }

    [Fact]
    public void Coming_back_from_minimised_presents_the_kept_picture()
    {
        var presenter = new WindowPresenter();
        presenter.MustPresent(pictureKept: false, Window, Frame);
        Assert.False(presenter.MustPresent(pictureKept: true, Window with { Minimized = true }, Frame));
        // The picture and the shape equal those of the first call, so the minimised frame in
        // between is what makes this one due.
        Assert.True(presenter.MustPresent(pictureKept: true, Window, Frame));
    }
}
