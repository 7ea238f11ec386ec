using Brumora.Game.Menu;
using Brumora.Game.Scenes;
using Brumora.Game.Tests.Support;
using Brumora.Platform;

namespace Brumora.Game.Tests.Intro;

/// <summary>The intro movie's shot, as the recording plays it: frame by frame at 30 a second.</summary>
public class IntroReelTests
{
    [Fact]
    public void The_shot_opens_on_the_title_rides_through_all_five_road_types_and_ends_the_program()
    {
        using var h = new GameHarness();
        var engine = h.Engine;
        h.Load(SceneNames.IntroReel);
        Assert.Contains(engine.Gui.Commands, c => c.Text == "BRUMORA" && c.ContentTint.a > 0.99f);   // no fade from black

        var skies = new List<Color>();
        var camera = engine.Find(Engine.MainCameraName)!;
        var bike = engine.Find("bike_ducati")!;
        while (!engine.Display.QuitRequested && engine.Time.time < IntroReel.Seconds + 1f)
        {
            h.Tick();
            if (skies.Count == 0 || skies[^1] != engine.Environment.SkyTop) skies.Add(engine.Environment.SkyTop);
            Assert.True(camera.transform.position.Z < bike.transform.position.Z, "the camera stays behind the bike");
        }
        Assert.True(engine.Display.QuitRequested);
        Assert.InRange(engine.Time.time, IntroReel.Seconds - 0.1f, IntroReel.Seconds + 0.1f);
        Assert.True(bike.transform.position.Z > 4 * IntroReel.TypeLength, "the bike never reached the fifth road type");
        // Each type's own sky was shown on the way, the snow's last.
        var ends = Enumerable.Range(1, 5).Select(t => Brumora.Game.World.RoadScenery.Palette(t).Top).ToList();
        Assert.All(ends, top => Assert.Contains(top, skies));
        Assert.Equal(ends[^1], skies[^1]);
        Assert.DoesNotContain(engine.Gui.Commands, c => c.Text == "BRUMORA" && c.ContentTint.a > 0.01f);   // the title has left
    }
}
