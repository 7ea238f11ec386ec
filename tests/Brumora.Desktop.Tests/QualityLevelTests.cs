/*
 * Checks how a quality level becomes draw settings and how models are thinned to match.
 * WorldDrawSettings.For combines a level with the scene's fog and the picture size, while
 * ModelThinning takes the level's two detail fractions and leaves out whole groups of parts. The
 * earlier tests pin numbers on hand-made fog and models; the later ones thin the game's own models
 * from a shared catalog. Levels are looked up by name in GraphicsQuality.Standard, so renaming one
 * there breaks the tests that use it.
 */
using System.Numerics;
using Brumora.Desktop.World;
using Brumora.Game.Content.Models;
using Brumora.Platform;
using Brumora.Platform.Content;
using Brumora.Platform.Display;
using Brumora.Platform.Scene;
using PColor = Brumora.Platform.Color;

namespace Brumora.Desktop.Tests;

/// <summary>What each graphics quality level makes the world renderer draw, without a window.</summary>
public class QualityLevelTests
{
    /// <summary>
    /// Single throws on a missing or doubled name, so a misspelt level fails loudly.
    /// </summary>
    private static GraphicsQuality Level(string name) => GraphicsQuality.Standard.Single(q => q.Name == name);

    private static SceneEnvironment Fog(float start, float end) => new() { FogStart = start, FogEnd = end };

    /// <summary>
    /// Both fog distances shrink by one factor per level: Fastest takes 0.75 of 35 and 60, giving
    /// 26.25 and 45, and Fast takes 0.85. Sizes are 0.5, 0.75, 1 and 2 times 480 x 800.
    /// </summary>
    [Theory]
    [InlineData("Fastest", 240, 400, 1, 26.25f, 45f, 0.25f, false)]
    [InlineData("Fast", 360, 600, 1, 29.75f, 51f, 0.5f, true)]
    [InlineData("Good", 480, 800, 1, 35f, 60f, 1f, true)]
    [InlineData("Beautiful", 960, 1600, 2, 35f, 60f, 1f, true)]
    public void Each_level_sets_its_own_resolution_fog_detail_and_shadows(string level, int width, int height, int supersample,
        float fogStart, float fogEnd, float detail, bool shadows)
    {
        var s = WorldDrawSettings.For(Level(level), Fog(35, 60), 480, 800);
        Assert.Equal((width, height, supersample), (s.TargetWidth, s.TargetHeight, s.Supersample));
        Assert.Equal(fogStart, s.FogStart, 3);
        Assert.Equal(fogEnd, s.FogEnd, 3);
        Assert.Equal((detail, detail, shadows), (s.SceneryDensity, s.EffectParticles, s.BlobShadows));
    }

    /// <summary>
    /// The level's scale applies to the picture's size: Fast turns 1296 x 2160 into 972 x 1620.
    /// Beautiful doubles a picture 864 wide but falls back to a scale of 1 at 1296.
    /// </summary>
    [Theory]
    [InlineData("Fastest", 648, 1080, 324, 540, 1)]          // full screen at 1080p: the picture's pixels, not 480 x 800
    [InlineData("Good", 648, 1080, 648, 1080, 1)]
    [InlineData("Beautiful", 648, 1080, 1296, 2160, 2)]
    [InlineData("Beautiful", 864, 1440, 1728, 2880, 2)]      // 1440p still supersampled
    [InlineData("Fast", 1296, 2160, 972, 1620, 1)]
    [InlineData("Beautiful", 1296, 2160, 1296, 2160, 1)]     // 4K: its own pixels, four times them would be too many
    public void The_world_is_drawn_at_the_pictures_pixels_times_the_levels_scale(string level, int pictureWidth, int pictureHeight,
        int width, int height, int supersample)
    {
        var s = WorldDrawSettings.For(Level(level), Fog(35, 60), pictureWidth, pictureHeight);
        Assert.Equal((width, height, supersample), (s.TargetWidth, s.TargetHeight, s.Supersample));
    }

    [Fact]
    public void No_two_levels_draw_alike()
    {
        var settings = GraphicsQuality.Standard.Select(q => WorldDrawSettings.For(q, Fog(35, 60), 480, 800)).ToList();
        // Distinct relies on the settings' own equality, so this check has force only while they
        // compare by value.
        Assert.Equal(settings.Count, settings.Distinct().Count());
    }

    /// <summary>
    /// A fog factor of 1.5 counts as 1, and NaN leaves both fog and size at their full values. At
    /// the low end both stop at a quarter: 40 becomes 10, and 480 becomes 120.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 4, 3f, 40f, 70f, 960, 2)]          // never past the scene's fog, never more than twice the size
    [InlineData(float.NaN, 0, float.NaN, 40f, 70f, 480, 1)]
    [InlineData(0f, 1, 0.01f, 10f, 17.5f, 120, 1)]       // the fog and the picture shrink only so far
    public void Out_of_range_level_values_are_held_to_what_the_renderer_can_show(float fog, int antiAliasing, float scale,
        float fogStart, float fogEnd, int width, int supersample)
    {
        // The 2 and -1 are the scenery and particle fractions, expected to come out as 1 and 0.
        var odd = new GraphicsQuality("Odd", scale, antiAliasing, fog, 2f, -1f, true);
        var s = WorldDrawSettings.For(odd, Fog(40, 70), 480, 800);
        Assert.Equal(fogStart, s.FogStart, 3);
        Assert.Equal(fogEnd, s.FogEnd, 3);
        Assert.Equal((width, supersample), (s.TargetWidth, s.Supersample));
        Assert.Equal((1f, 0f), (s.SceneryDensity, s.EffectParticles));
    }

    /// <summary>
    /// The first group stays at every fraction above zero, and the share rounds up: a quarter of 9
    /// groups is 2.25, so three stay.
    /// </summary>
    [Theory]
    [InlineData(1f, 6, new[] { 0, 1, 2, 3, 4, 5 })]
    [InlineData(0.5f, 5, new[] { 0, 2, 4 })]
    [InlineData(0.25f, 9, new[] { 0, 4, 8 })]
    [InlineData(0.75f, 4, new[] { 0, 1, 2 })]
    [InlineData(0.3f, 10, new[] { 0, 3, 6 })]
    [InlineData(0f, 4, new int[0])]
    public void A_fraction_keeps_that_share_of_the_groups_spread_from_the_first(float fraction, int groups, int[] kept)
    {
        Assert.Equal(kept, Enumerable.Range(0, groups).Where(i => ModelThinning.Keeps(i, fraction)));
    }

    [Fact]
    public void Thinning_leaves_props_and_particles_out_whole_and_keeps_everything_else_in_order()
    {
        // The x offset doubles as a label, so the lists below show which parts survived and in
        // what order.
        ModelPart Part(float x, PartFlags flags = PartFlags.None, int group = 0) =>
            new(PartShape.Box, new Vector3(x, 0, 0), Vector3.One, PColor.White, default, flags, group);
        // Group 7 is the first prop and 9 the second, counted by place and not by number. The last
        // part of group 7 stands apart from its fellows to show that a group stays or goes as one.
        var model = new ModelDefinition("m",
        [
            Part(0), Part(1, PartFlags.Scenery, 7), Part(2, PartFlags.Scenery, 7), Part(3, PartFlags.Scenery, 9),
            Part(4, PartFlags.Particle | PartFlags.Unlit, 3), Part(5), Part(6, PartFlags.Particle, 4), Part(7, PartFlags.Scenery, 7),
        ]);

        var xs = (ModelDefinition m) => m.Parts.Select(p => p.Offset.X).ToArray();
        Assert.Equal(new float[] { 0, 1, 2, 4, 5, 6, 7 }, xs(ModelThinning.Thin(model, 0.5f, 1f)));   // group 9, the second prop, goes
        // The second fraction touches particles alone: group 3 stays, group 4 goes, and both props
        // remain.
        Assert.Equal(new float[] { 0, 1, 2, 3, 4, 5, 7 }, xs(ModelThinning.Thin(model, 1f, 0.5f)));
        Assert.Equal(new float[] { 0, 5 }, xs(ModelThinning.Thin(model, 0f, 0f)));
        Assert.Equal(model.Parts, ModelThinning.Thin(model, 1f, 1f).Parts);
    }

    /// <summary>
    /// Static, so the models are registered once and not again for each test instance; the tests
    /// only read from it.
    /// </summary>
    private static readonly ModelCatalog Catalog = Registered();

    private static ModelCatalog Registered()
    {
        var catalog = new ModelCatalog();
        GameModels.RegisterAll(catalog);
        return catalog;
    }

    public static TheoryData<string> Roads => [.. ModelNames.Roads];

    [Theory]
    [MemberData(nameof(Roads))]
    public void Road_segments_lose_props_at_lower_levels_but_never_their_road(string name)
    {
        Assert.True(Catalog.TryGet(name, out var road));
        var props = road.Parts.Where(p => (p.Flags & PartFlags.Scenery) != 0).Select(p => p.Group).Distinct().Count();
        // With at least eight props, a quarter and a half leave clearly different counts, such as
        // 2 and 4.
        Assert.True(props >= 8, $"{name} has {props} props");

        var fastest = ModelThinning.Thin(road, Level("Fastest").SceneryDensity, 1f);
        var fast = ModelThinning.Thin(road, Level("Fast").SceneryDensity, 1f);
        // Adding 3 before the division rounds up: 8 props leave 2 and 9 leave 3, matching the
        // first group always being kept.
        Assert.Equal((props + 3) / 4, fastest.Parts.Where(p => (p.Flags & PartFlags.Scenery) != 0).Select(p => p.Group).Distinct().Count());
        Assert.True(fastest.Parts.Count < fast.Parts.Count && fast.Parts.Count < road.Parts.Count);
        // The asphalt, its lines and the verges are no props.
        Assert.Equal(road.Parts.Where(p => (p.Flags & PartFlags.Scenery) == 0), fastest.Parts.Where(p => (p.Flags & PartFlags.Scenery) == 0));
        // The comparison above would also pass if both sides were empty, so a wide, centred part
        // just below ground level must really be there.
        Assert.Contains(fastest.Parts, p => p.Offset.Y < 0 && MathF.Abs(p.Offset.X) < 0.01f && p.Size.X > 4f);
    }

    [Fact]
    public void A_tree_and_its_planter_are_one_prop_and_the_mirrored_barn_roof_stays_with_its_barn()
    {
        Assert.True(Catalog.TryGet(ModelNames.RoadCity, out var city));
        // Found by its exact offset, so moving the planter in the model means changing this line
        // too.
        var planter = city.Parts.Single(p => p.Offset == new Vector3(-4.3f, 0.25f, 9f));
        Assert.Equal(4, city.Parts.Count(p => p.Group == planter.Group));   // the box, a trunk and two crowns

        Assert.True(Catalog.TryGet(ModelNames.RoadCountryside, out var country));
        var roof = country.Parts.Where(p => MathF.Abs(p.Offset.Y - 2.95f) < 0.01f && p.Offset.Z == 13.5f).ToList();
        Assert.Equal(2, roof.Count);
        // Both roof halves must share one group, or thinning could leave a barn with half a roof.
        Assert.Single(roof.Select(p => p.Group).Distinct());
        Assert.All(roof, p => Assert.True((p.Flags & PartFlags.Scenery) != 0));
    }

    /// <summary>
    /// Read in two ways: these effects must get thinner, and every other model that is not a road
    /// must not.
    /// </summary>
    private static readonly string[] ThinnedEffects = [ModelNames.FxExplosion, ModelNames.FxFire, ModelNames.FxSplash, ModelNames.FxThunder];

    public static TheoryData<string> Effects => [.. ThinnedEffects];

    [Theory]
    [MemberData(nameof(Effects))]
    public void Effects_draw_fewer_particles_at_lower_levels_round_a_body_that_stays(string name)
    {
        Assert.True(Catalog.TryGet(name, out var fx));
        var fastest = ModelThinning.Thin(fx, 1f, Level("Fastest").EffectParticles);
        Assert.True(fastest.Parts.Count < fx.Parts.Count, $"{name}: {fastest.Parts.Count} of {fx.Parts.Count} parts at Fastest");
        // Something other than particles has to remain, so that an effect cannot vanish at the
        // lowest level.
        Assert.Contains(fastest.Parts, p => (p.Flags & PartFlags.Particle) == 0);
        Assert.False(ModelThinning.HasScenery(fx));
    }

    [Fact]
    public void The_score_plate_and_the_vehicles_are_the_same_at_every_level()
    {
        // Goes through the whole catalog, so a new model with scenery or particle parts fails here
        // until it is listed among the roads or the thinned effects.
        foreach (var model in Catalog.All.Where(m => !ModelNames.Roads.Contains(m.Name) && !ThinnedEffects.Contains(m.Name)))
            Assert.False(ModelThinning.HasScenery(model) || ModelThinning.HasParticles(model), $"{model.Name} would be thinned");
    }
}
