/*
 * Draws the house ads from vector shapes and hands them to the ad network as a set of creatives.
 * The static properties build each texture once, when the class is initialised, from iterator
 * methods that yield shapes from back to front; Create then only groups the finished textures with
 * the click address. Coordinates are in the pixels of the stated design size, with y growing
 * downwards. The banner and page methods share the helpers at the end for the road, bike, speed
 * lines, padlock and tag, which take a position and mostly a size, so one drawing serves several
 * scales.
 */
using System.Numerics;
using Brumora.Game.Content.Textures;
using Brumora.Platform;
using Brumora.Platform.Ads;
using Brumora.Platform.Gui;
using static Brumora.Game.Content.Textures.ArtKit;

namespace Brumora.Game.Content.Ads;

/// <summary>
/// The house ads: the game's own promotions for its bikes and its leaderboard, as banners (320 × 50) and
/// full-screen pages (480 × 800), plus the ad screen's close button and countdown badge.
/// </summary>
public static class AdCreatives
{
    /// <summary>
    /// Static initialisers run in the order they are written, so these colours must stay above the
    /// textures that are drawn with them.
    /// </summary>
    private static readonly Color Tyre = Color.Hex(0x16181F);
    private static readonly Color Chrome = Color.Hex(0xC9D3DE);
    private static readonly Color Engine = Color.Hex(0x3A4150);
    private static readonly Color Leather = Color.Hex(0x24262E);
    private static readonly Color Suit = Color.Hex(0x2B3C66);
    private static readonly Color Asphalt = Color.Hex(0x3B3F4A);
    private static readonly Color Lane = Color.Hex(0xF4F4F0);

    /// <summary>
    /// The size passed to Make has to agree with the coordinates used in the shape method: the
    /// banners fill 320 by 50 and the pages 480 by 800.
    /// </summary>
    public static Texture BannerBikes { get; } = Make("ad/banner_bikes", 320, 50, BikesBanner());
    public static Texture BannerLeaderboard { get; } = Make("ad/banner_leaderboard", 320, 50, LeaderboardBanner());
    public static Texture PageBikes { get; } = Make("ad/page_bikes", 480, 800, BikesPage());
    public static Texture PageLeaderboard { get; } = Make("ad/page_leaderboard", 480, 800, LeaderboardPage());
    public static Texture VideoThrottle { get; } = Make("ad/video_throttle", 480, 800, ThrottlePage());

    /// <summary>
    /// The shadow is the same disc moved down by 1, so its lower edge is at 21 + 18 = 39, still
    /// inside the 40-pixel texture. The cross is centred on (20, 20), like the white disc.
    /// </summary>
    public static Texture Close { get; } = Make("ad/close", 40, 40,
    [
        Circle(new Vector2(20, 21), 18, Palette.Shadow),
        Circle(new Vector2(20, 20), 18, Palette.White, Palette.Ink, 2.5f),
        new StrokeLine(new Vector2(13, 13), new Vector2(27, 27), 3.5f, Palette.Ink),
        new StrokeLine(new Vector2(27, 13), new Vector2(13, 27), 3.5f, Palette.Ink),
    ]);

    /// <summary>
    /// The ring's outer radius equals the disc's, 22, so the amber forms its rim and leaves a dark
    /// centre of radius 19. Around the centre at 24 that leaves a margin of 2 pixels.
    /// </summary>
    public static Texture Countdown { get; } = Make("ad/countdown", 48, 48,
    [
        Circle(new Vector2(24, 24), 22, Color.Hex(0x0D1326, 0.75f)),
        new Ring(new Vector2(24, 24), 19, 22, 0, 360, Palette.Amber),
    ]);

    /// <summary>
    /// Must stay below the texture properties: initialised earlier, the list would hold nulls. A
    /// new texture has to be added here by hand.
    /// </summary>
    public static IReadOnlyList<Texture> Textures { get; } =
        [BannerBikes, BannerLeaderboard, PageBikes, PageLeaderboard, VideoThrottle, Close, Countdown];

    /// <summary>What the house network fills its ads with; a click on any of them opens <paramref name="storeUrl"/>.</summary>
    public static HouseAdCreatives Create(string? storeUrl) => new()
    {
        ClickUrl = storeUrl,
        Banners = [BannerBikes, BannerLeaderboard],
        Interstitials = [PageBikes, PageLeaderboard],
        Videos = [VideoThrottle],
        CloseButton = Close,
        CountdownBadge = Countdown,
    };

    // ---- banners ----

    private static IEnumerable<DesignShape> BikesBanner()
    {
        // The background comes first because later shapes cover earlier ones.
        yield return new FillRect(new Rect(0, 0, 320, 50), Palette.Orange.Top, Palette.Orange.Bottom, 8, Palette.Orange.Outline, 2);
        foreach (var d in SpeedLines(new Vector2(10, 20), 3, 26, 7, Color.Hex(0xFFFFFF, 0.45f))) yield return d;
        // At size 50 around x = 58 the bike spans about 33 to 83, so it covers the ends of the
        // speed lines at x = 36 and stays clear of the text, which starts at 94.
        foreach (var d in Bike(new Vector2(58, 30), 50, Palette.Red.Bottom, Palette.Amber)) yield return d;
        yield return Text(new Rect(94, 2, 200, 46), "UNLOCK ALL 5 BIKES!", 21, Palette.Orange.Outline, 2.5f);
        // The tag is 12 * 1.6 = 19.2 wide, so it ends at 315.2, within the banner; the text box
        // ends at 294, just before it.
        foreach (var d in AdTag(new Vector2(296, 6))) yield return d;
    }

    private static IEnumerable<DesignShape> LeaderboardBanner()
    {
        yield return new FillRect(new Rect(0, 0, 320, 50), Palette.BandTop, Palette.BandBottom, 8, Palette.Blue.Outline, 2);
        foreach (var d in Icons.Trophy(new Vector2(30, 25), 38, Palette.Gold.Top, Palette.Gold.Bottom, Palette.Gold.Outline, 2)) yield return d;
        yield return Text(new Rect(56, 2, 238, 46), "CLIMB THE LEADERBOARD!", 20, Palette.Blue.Outline, 2.5f);
        foreach (var d in AdTag(new Vector2(296, 6))) yield return d;
    }

    // ---- full-screen pages ----

    private static IEnumerable<DesignShape> BikesPage()
    {
        // Fills the whole page, so it has to come before everything else.
        foreach (var d in RoadScene(Color.Hex(0x2A4FA8), Color.Hex(0x9AD8FF))) yield return d;
        foreach (var d in TitleBand(new Rect(40, 70, 400, 86), Palette.Orange.Top, Palette.Orange.Bottom, "FIVE BIKES", 46)) yield return d;
        yield return Text(new Rect(0, 166, 480, 44), "ONE ENDLESS ROAD", 30, Palette.Ink, 3f);

        // The lines end at x = 140, while the rear tyre begins near 114; drawing the bike
        // afterwards makes them seem to stream out from behind it.
        foreach (var d in SpeedLines(new Vector2(30, 350), 5, 110, 20, Color.Hex(0xFFFFFF, 0.6f))) yield return d;
        foreach (var d in Bike(new Vector2(256, 410), 290, Palette.Red.Bottom, Palette.Amber)) yield return d;

        // The garage, faster to the right: the first bike is free, the rest wait behind a top score.
        yield return new FillRect(new Rect(20, 540, 440, 120), Color.Hex(0x0A1431, 0.72f), Color.Hex(0x0A1431, 0.86f), 20, Palette.PanelBorder, 2.5f);
        // One entry for each bike in the row; the title, the position step and the panel width all
        // assume five.
        Color[] bodies = [Palette.Red.Bottom, Palette.Green.Bottom, Palette.Purple.Bottom, Palette.Blue.Bottom, Palette.Orange.Bottom];
        for (var i = 0; i < bodies.Length; i++)
        {
            // Centres fall at x = 64, 152, 240, 328 and 416. With bikes 72 wide the row runs from
            // 28 to 452, inside the panel's 20 to 460; a sixth would be centred at 504, off the
            // page.
            var at = new Vector2(64 + i * 88, 592);
            foreach (var d in Bike(at, 72, bodies[i], Palette.Amber)) yield return d;
            // The first bike, index 0, gets no lock. The others have theirs drawn over the bike, 6
            // pixels below its centre.
            if (i > 0) foreach (var d in Padlock(at + new Vector2(0, 6), 30)) yield return d;
        }
        // The bikes' shadows end near y = 616 and the panel at 660, so this line fits between
        // them.
        yield return Text(new Rect(20, 626, 440, 30), "BEAT YOUR TOP SCORE TO UNLOCK THEM", 17, Palette.Ink, 2.5f);

        yield return Text(new Rect(0, 690, 480, 50), "HOLD ON AND RIDE FASTER!", 28, Palette.Red.Outline, 3f);
        foreach (var d in AdTag(new Vector2(16, 16), 22)) yield return d;
    }

    private static IEnumerable<DesignShape> LeaderboardPage()
    {
        yield return new FillRect(new Rect(0, 0, 480, 800), Color.Hex(0x1A2D57), Color.Hex(0x060C22));
        // Rays behind the trophy.
        var hub = new Vector2(240, 300);
        // Twelve thin triangles, one every 30 degrees and each 10 degrees wide, leave gaps of 20
        // degrees. Their length of 420 carries them past the top and sides of the page.
        for (var i = 0; i < 12; i++)
        {
            var a0 = i * MathF.Tau / 12f;
            var a1 = a0 + MathF.Tau / 36f;
            yield return new FillPolygon([hub, hub + Dir(a0) * 420f, hub + Dir(a1) * 420f], Color.Hex(0xFFFFFF, 0.05f));
        }
        foreach (var d in TitleBand(new Rect(40, 60, 400, 86), Palette.Gold.Top, Palette.Gold.Bottom, "LEADERBOARD", 44)) yield return d;

        // The glow's radius of 120 is a little more than half the trophy's size of 210, so it
        // shows as a halo around it.
        yield return Circle(hub, 120, Color.Hex(0xFFD54F, 0.16f));
        foreach (var d in Icons.Trophy(hub, 210, Palette.Gold.Top, Palette.Gold.Bottom, Palette.Gold.Outline, 4)) yield return d;
        foreach (var d in Icons.Sparkle(new Vector2(120, 220), 46, Palette.Amber)) yield return d;
        foreach (var d in Icons.Sparkle(new Vector2(370, 190), 34, Palette.White)) yield return d;
        foreach (var d in Icons.Sparkle(new Vector2(350, 380), 28, Palette.Amber)) yield return d;

        // The podium: second, first, third.
        (float X, float Top, string Place, ButtonTheme Theme)[] steps =
        [
            (60, 520, "2", Palette.Blue), (180, 470, "1", Palette.Gold), (300, 550, "3", Palette.Orange),
        ];
        // The steps are 120 wide at x = 60, 180 and 300, so they touch without gaps.
        foreach (var (x, top, place, theme) in steps)
        {
            // A smaller top means a taller step, as the base is fixed at 660: the heights are 140,
            // 190 and 110 for second, first and third.
            var block = new Rect(x, top, 120, 660 - top);
            yield return new FillRect(Offset(block, 0, 4), Palette.Shadow, Palette.Shadow, 10);
            yield return new FillRect(block, theme.Top, theme.Bottom, 10, theme.Outline, 3);
            yield return Text(new Rect(x, top + 4, 120, 56), place, 44, theme.Outline, 3f);
            foreach (var d in Icons.Person(new Vector2(x + 60, top - 34), 58, Palette.Steel, Palette.Ink, 2.5f)) yield return d;
        }
        // Drawn last over the steps: it covers y = 656 to 666 and so hides their rounded bottoms
        // and the shadows, which reach 664.
        yield return new FillRect(new Rect(30, 656, 420, 10), Palette.PanelBorder, Palette.Sky, 4);

        yield return Text(new Rect(0, 684, 480, 44), "ARE YOU THE FASTEST?", 32, Palette.Ink, 3f);
        yield return new Caption(new Rect(0, 730, 480, 50), "SET A RECORD AND SEE YOUR NAME ON THE LIST", 17, Palette.Sky, Palette.Ink, 2f);
        foreach (var d in AdTag(new Vector2(16, 16), 22)) yield return d;
    }

    private static IEnumerable<DesignShape> ThrottlePage()
    {
        foreach (var d in RoadScene(Color.Hex(0x3B1E6E), Color.Hex(0xF08A4B))) yield return d;
        // A sun, drawn after the scene so that the sky doesn't cover it. Its lower edge at y = 370
        // stays above the horizon at 430.
        yield return Circle(new Vector2(240, 300), 70, Color.Hex(0xFFD54F, 0.85f));
        foreach (var d in TitleBand(new Rect(40, 80, 400, 86), Palette.Red.Top, Palette.Red.Bottom, "FULL THROTTLE", 44)) yield return d;
        foreach (var d in SpeedLines(new Vector2(24, 420), 6, 150, 20, Color.Hex(0xFFFFFF, 0.7f))) yield return d;
        foreach (var d in Bike(new Vector2(260, 470), 300, Palette.Purple.Bottom, Palette.Amber)) yield return d;
        foreach (var d in Icons.Bolt(new Vector2(96, 610), 90, Palette.Bolt, Palette.BoltDark, 3)) yield return d;
        // Left-aligned from x = 150, to the right of the bolt centred at 96.
        yield return new Caption(new Rect(150, 570, 310, 84), "GRAB THE BOLT\nAND SMASH THE TRAFFIC", 22, Palette.White, Palette.Ink, 2.5f, TextAnchor.MiddleLeft);
        yield return Text(new Rect(0, 690, 480, 50), "HOLD THE SCREEN TO GO FASTER", 24, Palette.Red.Outline, 3f);
        foreach (var d in AdTag(new Vector2(16, 16), 22)) yield return d;
    }

    // ---- parts ----

    /// <summary>A sky over a road that runs to the horizon, with its edge lines and dashed lane lines.</summary>
    private static IEnumerable<DesignShape> RoadScene(Color skyTop, Color skyBottom)
    {
        // The y of the horizon; sky, grass, road and lane dashes are all measured from it, so the
        // scene moves as one when it changes.
        const float horizon = 430f;
        yield return new FillRect(new Rect(0, 0, 480, horizon), skyTop, skyBottom);
        yield return new FillRect(new Rect(0, horizon, 480, 800 - horizon), Color.Hex(0x5FA845), Color.Hex(0x2E6B2A));
        // The road is 28 wide at the horizon and 640 at the bottom, around x = 240. The lower
        // corners lie outside the page on purpose, so that the asphalt fills the full width there.
        yield return new FillPolygon([new(226, horizon), new(254, horizon), new(560, 800), new(-80, 800)], Asphalt);
        // The edge lines start 2 inside the asphalt and end 40 inside it, which keeps a widening
        // shoulder beyond them.
        yield return new StrokeLine(new Vector2(228, horizon), new Vector2(-40, 800), 5, Lane);
        yield return new StrokeLine(new Vector2(252, horizon), new Vector2(520, 800), 5, Lane);
        for (var k = 0; k < 6; k++)
        {
            // Dashes grow and spread out as they come nearer.
            var t0 = MathF.Pow(k / 6f, 1.6f);
            // Half a step after t0, so each dash is followed by a gap. With k = 0 the dash runs
            // from y = 430 to about 437; with k = 5, from about 706 to 752.
            var t1 = MathF.Pow((k + 0.5f) / 6f, 1.6f);
            // Maps 0 to the horizon and 1 to the bottom of the page.
            float Y(float t) => horizon + t * (800 - horizon);
            foreach (var side in new[] { -1f, 1f })
            {
                // Offsets from the centre line grow from 4 at the horizon to 114 at the bottom,
                // mirrored by side, so the two dashed lines appear to meet in the distance.
                float X(float t) => 240 + side * (4 + t * 110);
                // The width follows the nearer end, from about 2 for the farthest dash to about 7
                // for the nearest.
                yield return new StrokeLine(new Vector2(X(t0), Y(t0)), new Vector2(X(t1), Y(t1)), 2 + 6 * t1, Lane);
            }
        }
    }

    /// <summary>A motorbike with its rider, seen from the side and facing right, in a box about <paramref name="s"/> wide.</summary>
    internal static IEnumerable<DesignShape> Bike(Vector2 c, float s, Color body, Color light)
    {
        // Parts are placed as fractions of s from c, so the whole drawing scales together. The
        // tyres reach from -0.49 to 0.51, which is what makes the bike about s wide; c itself lies
        // above the wheel centres by 0.12 of s.
        var rear = c + new Vector2(-0.32f, 0.12f) * s;
        var front = c + new Vector2(0.34f, 0.12f) * s;
        // The ground shadow starts at 0.26, slightly above the tyres' lowest point at 0.29, so the
        // wheels seem to stand in it.
        yield return new FillEllipse(new Rect(c.X - 0.5f * s, c.Y + 0.26f * s, s, 0.07f * s), Palette.Shadow);
        yield return new StrokeLine(c + new Vector2(-0.06f, 0.1f) * s, c + new Vector2(-0.44f, 0.02f) * s, 0.045f * s, Chrome);
        // The struts to the wheels come before the wheels, which then cover their ends.
        yield return new StrokeLine(rear, c + new Vector2(-0.02f, 0.06f) * s, 0.04f * s, Engine);
        yield return new StrokeLine(front, c + new Vector2(0.22f, -0.2f) * s, 0.045f * s, Chrome);
        foreach (var wheel in new[] { rear, front })
        {
            // The hub disc reaches 0.12, just under the tyre's inner edge at 0.11, so no gap shows
            // between them; the rim and the centre cap are drawn on top.
            yield return Circle(wheel, 0.12f * s, Engine);
            yield return new Ring(wheel, 0.11f * s, 0.17f * s, 0, 360, Tyre);
            yield return new Ring(wheel, 0.085f * s, 0.11f * s, 0, 360, Chrome);
            yield return Circle(wheel, 0.04f * s, Chrome);
        }
        yield return new FillPolygon(Place(c, s, (-0.1f, -0.02f), (0.1f, -0.02f), (0.12f, 0.1f), (-0.08f, 0.12f)), Engine);
        yield return new FillPolygon(Place(c, s, (-0.43f, -0.08f), (-0.3f, -0.13f), (-0.27f, -0.04f), (-0.41f, -0.01f)), body);
        yield return new FillPolygon(Place(c, s, (-0.32f, -0.1f), (-0.05f, -0.13f), (-0.06f, -0.05f), (-0.3f, -0.04f)), Leather);
        yield return new FillPolygon(Place(c, s, (-0.12f, -0.07f), (-0.05f, -0.17f), (0.2f, -0.21f), (0.25f, -0.08f), (0.0f, -0.01f)), body);
        // A pale highlight over the body panel, so it must follow that panel.
        yield return new FillPolygon(Place(c, s, (-0.02f, -0.15f), (0.16f, -0.19f), (0.12f, -0.15f), (0.0f, -0.12f)), Color.Hex(0xFFFFFF, 0.4f));
        yield return Circle(c + new Vector2(0.25f, -0.14f) * s, 0.035f * s, light);
        // The rider, crouched over the tank.
        yield return new FillPolygon(Place(c, s, (-0.15f, -0.1f), (0.0f, -0.1f), (0.07f, 0.04f), (-0.02f, 0.07f)), Suit);
        yield return new FillPolygon(Place(c, s, (-0.2f, -0.11f), (0.0f, -0.36f), (0.1f, -0.3f), (-0.04f, -0.1f)), Suit);
        yield return new StrokeLine(c + new Vector2(0.05f, -0.3f) * s, c + new Vector2(0.2f, -0.22f) * s, 0.045f * s, Suit);
        // The helmet takes the body colour, so rider and bike match. Its outline is 1% of s but at
        // least 1: a bike of 72 gets 1 instead of 0.72, one of 290 gets 2.9.
        yield return Circle(c + new Vector2(0.09f, -0.38f) * s, 0.075f * s, body, Tyre, MathF.Max(1f, 0.01f * s));
        yield return new FillPolygon(Place(c, s, (0.11f, -0.41f), (0.165f, -0.395f), (0.16f, -0.35f), (0.11f, -0.355f)), Color.Hex(0x1B2433, 0.9f));
    }

    /// <summary>
    /// The lines are yielded from top to bottom, gap apart, with start at the left end of the
    /// first; a count of zero yields nothing.
    /// </summary>
    internal static IEnumerable<DesignShape> SpeedLines(Vector2 start, int count, float length, float gap, Color color)
    {
        for (var i = 0; i < count; i++)
        {
            var y = start.Y + i * gap;
            // Odd lines start 30% of the length further right, while all end at the same x. With a
            // length of 110, they start 33 in.
            var shorten = (i % 2) * length * 0.3f;
            // Thickness follows the gap but doesn't drop below 2: a gap of 20 gives 4.4, while 7
            // would give 1.54 and is raised to 2.
            yield return new StrokeLine(new Vector2(start.X + shorten, y), new Vector2(start.X + length, y), MathF.Max(2f, gap * 0.22f), color);
        }
    }

    private static IEnumerable<DesignShape> Padlock(Vector2 c, float s)
    {
        // Only the upper half of a ring, centred on the top edge of the lock's body so that the
        // two join.
        yield return new Ring(c + new Vector2(0, -0.12f * s), 0.16f * s, 0.26f * s, 180, 360, Palette.Steel);
        yield return new FillRect(new Rect(c.X - 0.34f * s, c.Y - 0.12f * s, 0.68f * s, 0.56f * s), Palette.Gold.Top, Palette.Gold.Bottom, 0.1f * s, Palette.Gold.Outline, 1.5f);
        yield return Circle(c + new Vector2(0, 0.12f * s), 0.07f * s, Palette.Gold.Outline);
    }

    /// <summary>The small "AD" tag that marks every house ad, its top-left corner at <paramref name="at"/>.</summary>
    private static IEnumerable<DesignShape> AdTag(Vector2 at, float height = 12)
    {
        // Proportions follow the height: 12 gives a tag 19.2 wide, 22 gives 35.2. The outline is a
        // twelfth of the height, but at least 1.
        var tag = new Rect(at.X, at.Y, height * 1.6f, height);
        yield return new FillRect(tag, Palette.Amber, Palette.Gold.Bottom, height / 4, Palette.Ink, MathF.Max(1, height / 12));
        yield return new Caption(tag, "AD", height * 0.72f, Palette.Ink);
    }

    /// <summary>
    /// A unit vector for an angle in radians; as y grows downwards, larger angles turn clockwise on
    /// the page.
    /// </summary>
    private static Vector2 Dir(float angle) => new(MathF.Cos(angle), MathF.Sin(angle));
}
