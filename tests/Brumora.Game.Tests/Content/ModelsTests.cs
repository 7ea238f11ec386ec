/*
 * Checks the geometry of the registered models against what placing them in a race relies on:
 * size, facing, anchor points and segments that tile. Each test takes a model from one shared
 * catalog and measures either its overall bounds or its single parts. The front of a vehicle is at
 * negative z and its back at positive z, the road surface is at y 0, and a part's Offset is its
 * centre. Two helpers at the end turn a part's size and rotation into end points and distances.
 */
using System.Numerics;
using Brumora.Game.Content.Models;
using Brumora.Platform.Content;
using Brumora.Platform.Scene;

namespace Brumora.Game.Tests.Content;

public class ModelsTests
{
    /// <summary>
    /// Filled once and shared by the tests, which only read from it.
    /// </summary>
    private static readonly ModelCatalog Catalog = Registered();

    private static ModelCatalog Registered()
    {
        var catalog = new ModelCatalog();
        GameModels.RegisterAll(catalog);
        return catalog;
    }

    /// <summary>
    /// Fails with the model's name when it is missing, so callers can use the result without a
    /// check.
    /// </summary>
    private static ModelDefinition Model(string name)
    {
        Assert.True(Catalog.TryGet(name, out var model), $"\"{name}\" is not registered");
        return model;
    }

    // The names the renderers and templates use, and the most parts each may have.
    public static TheoryData<string, int> Budgets => new()
    {
        { "bike_indian", 90 }, { "bike_dirtbike", 90 }, { "bike_scooter", 90 }, { "bike_harley", 90 }, { "bike_ducati", 90 },
        { "rider", 30 }, { "flame", 6 }, { "shadow_blob", 3 },
        { "road_1", 150 }, { "road_2", 150 }, { "road_3", 150 }, { "road_4", 150 }, { "road_5", 150 },
        { "tunnelarch1", 60 }, { "tunnelarch2", 60 }, { "truss", 60 }, { "road_road", 40 },
        { "car_Car2", 70 }, { "car_car1", 70 }, { "truck1", 70 }, { "jeep1", 70 }, { "pickup1", 70 },
        { "coin", 6 }, { "pickup_transformer", 20 }, { "pickup_magnet", 20 },
        { "fx_explosion", 30 }, { "fx_fire", 30 }, { "fx_splash", 30 }, { "fx_thunder", 30 }, { "fx_gold", 40 },
    };

    [Fact]
    public void Exactly_the_designed_names_are_registered()
    {
        // Both sides are sorted because registration order does not matter. The comparison works
        // both ways: a registered model without a row here fails just like a row without a model.
        var designed = Budgets.Select(row => (string)row[0]).Order(StringComparer.Ordinal);
        Assert.Equal(designed, Catalog.All.Select(m => m.Name).Order(StringComparer.Ordinal));
    }

    [Theory]
    [MemberData(nameof(Budgets))]
    public void Each_model_stays_within_its_part_budget(string name, int budget)
    {
        var parts = Model(name).Parts;
        Assert.NotEmpty(parts);
        Assert.InRange(parts.Count, 1, budget);
        // Zero is allowed, so a part may be flat; only a negative extent fails.
        Assert.All(parts, p => Assert.True(p.Size.X >= 0 && p.Size.Y >= 0 && p.Size.Z >= 0, $"{name}: negative size {p.Size}"));
    }

    /// <summary>
    /// Taken from ModelNames, so a bike added there is measured here without an edit, whereas
    /// Budgets needs its own row.
    /// </summary>
    public static TheoryData<string> Bikes => [.. ModelNames.Bikes];

    [Theory]
    [MemberData(nameof(Bikes))]
    public void Bikes_have_the_stated_size_with_wheels_on_the_road(string name)
    {
        var (min, max) = ModelBounds.Of(Model(name));
        // With floats the third argument is a tolerance, not a number of decimals: the lowest
        // point may lie 0.01 above or below the road.
        Assert.Equal(0f, min.Y, 0.01f);
        Assert.InRange(max.Y, 1.1f, 1.3f);
        Assert.InRange(max.X - min.X, 0.4f, 0.72f);
        Assert.InRange(max.Z - min.Z, 1.4f, 1.95f);
        // The middle of the box must be at x 0, as with -0.3 to 0.3, so the bike does not sit to
        // one side of its position.
        Assert.Equal(0f, (min.X + max.X) / 2, 0.01f);
    }

    public static TheoryData<string> Vehicles => [.. ModelNames.Bikes, .. ModelNames.Traffic];

    [Theory]
    [MemberData(nameof(Vehicles))]
    public void Vehicles_face_local_minus_z_with_tail_lights_at_the_back(string name)
    {
        // Lights are recognised by the Unlit flag, so an unlit part that is no light would take
        // part in the comparison too.
        var lights = Model(name).Parts.Where(p => (p.Flags & PartFlags.Unlit) != 0).ToList();
        var rearmost = lights.MaxBy(p => p.Offset.Z)!;
        var frontmost = lights.MinBy(p => p.Offset.Z)!;
        // A model built the wrong way round would have its red lights at negative z and fail both
        // checks.
        Assert.True(rearmost.Offset.Z > 0 && IsRed(rearmost.Color), $"{name}: the rearmost light is {rearmost.Color} at z {rearmost.Offset.Z}");
        Assert.True(frontmost.Offset.Z < 0 && !IsRed(frontmost.Color), $"{name}: the frontmost light is {frontmost.Color} at z {frontmost.Offset.Z}");
    }

    /// <summary>
    /// High red alone is not enough: white has red 1 but also green 1, and an orange with green 0.5
    /// fails as well.
    /// </summary>
    private static bool IsRed(Brumora.Platform.Color c) => c.r > 0.8f && c.g < 0.35f && c.b < 0.35f;

    [Theory]
    [MemberData(nameof(Bikes))]
    public void The_flame_mount_is_an_exhaust_tip_at_the_back_of_the_bike(string name)
    {
        var mount = ModelAnchors.FlameMount(name);
        var (min, max) = ModelBounds.Of(Model(name));
        // Back is positive z, so the mount has to lie at least 0.6 behind the origin but not
        // beyond the bike's end.
        Assert.InRange(mount.Z, 0.6f, max.Z);
        Assert.InRange(mount.X, min.X, max.X);
        Assert.InRange(mount.Y, 0.1f, 0.9f);
        // A pipe ends there: some part's box reaches within a few centimetres of the mount.
        Assert.Contains(Model(name).Parts, p => DistanceToPart(p, mount) < 0.05f);
    }

    [Fact]
    public void The_flame_starts_at_its_origin_and_points_backwards_unlit()
    {
        var flame = Model(ModelNames.Flame);
        var (min, max) = ModelBounds.Of(flame);
        // The flame begins at z 0 and extends towards positive z, so placing its origin at the
        // flame mount makes it trail behind the bike.
        Assert.Equal(0f, min.Z, 0.02f);
        Assert.InRange(max.Z, 0.2f, 0.6f);
        Assert.All(flame.Parts, p => Assert.True((p.Flags & PartFlags.Unlit) != 0));
    }

    public static TheoryData<string> Roads => [.. ModelNames.Roads];

    [Theory]
    [MemberData(nameof(Roads))]
    public void Road_segments_span_z_0_to_20_with_the_asphalt_top_at_0(string name)
    {
        var road = Model(name);
        var (min, max) = ModelBounds.Of(road);
        Assert.Equal(0f, min.Z, 0.01f);
        Assert.Equal(20f, max.Z, 0.01f);
        Assert.InRange(min.X, -20f, -10f);
        Assert.InRange(max.X, 10f, 20f);
        // The top of a box is its centre plus half its height: one 0.2 thick needs Offset.Y -0.1.
        // With the bounds of 0 to 20, a length of 20 makes it cover the whole segment.
        Assert.Contains(road.Parts, p => p.Shape == PartShape.Box && p.Size.X >= 4.39f && p.Size.Z >= 20f
            && MathF.Abs(p.Offset.Y + p.Size.Y / 2) < 0.001f && MathF.Abs(p.Offset.X) < 0.001f);
    }

    [Theory]
    [MemberData(nameof(Roads))]
    public void Lane_dashes_run_two_on_two_off_from_the_segment_start_so_segments_tile(string name)
    {
        var road = Model(name);
        // The lanes are centred on -1.3, 0 and 1.3, so the lines between them run at 0.65 either
        // side.
        foreach (var laneX in new[] { -0.65f, 0.65f })
        {
            // Picks out dashes as unrotated parts lying just above the asphalt at this x.
            var dashes = road.Parts.Where(p => p.Rotation == Vector3.Zero && p.Offset.Y > 0 && p.Offset.Y < 0.02f
                && MathF.Abs(p.Offset.X - laneX) < 0.01f).ToList();
            // Starting at 0.1 keeps the samples off the dash ends: around z 2 they fall on 1.85
            // and 2.1.
            for (var z = 0.1f; z < 20f; z += 0.25f)
            {
                var painted = dashes.Any(p => MathF.Abs(z - p.Offset.Z) < p.Size.Z / 2);
                // Painted for the first 2 of every 4 units, so 1.85 is painted, 2.1 bare and 4.1
                // painted again. A segment holds 20 / 4 = 5 full periods, and the next one starts
                // with a dash.
                Assert.True(painted == (z % 4f < 2f), $"{name}: lane line at x {laneX} is {(painted ? "painted" : "bare")} at z {z}");
            }
        }
    }

    [Fact]
    public void The_truss_and_the_overlay_run_the_length_of_a_segment()
    {
        foreach (var name in new[] { ModelNames.Truss, ModelNames.RoadRoad })
        {
            var (min, max) = ModelBounds.Of(Model(name));
            // The same 0 to 20 as a road segment, so these line up with a road placed at the same
            // z.
            Assert.Equal(0f, min.Z, 0.01f);
            Assert.Equal(20f, max.Z, 0.01f);
        }
        var (oMin, oMax) = ModelBounds.Of(Model(ModelNames.RoadRoad));
        Assert.InRange(oMin.Y, -0.001f, 0.001f);
        Assert.InRange(oMax.Y, 0f, 0.05f);
    }

    [Fact]
    public void Fading_and_shadow_models_are_transparent()
    {
        Assert.All(Model(ModelNames.FxGold).Parts, p => Assert.True((p.Flags & PartFlags.Transparent) != 0));
        var blob = Model(ModelNames.ShadowBlob);
        Assert.All(blob.Parts, p =>
        {
            Assert.True((p.Flags & PartFlags.Transparent) != 0);
            Assert.InRange(p.Color.a, 0.1f, 0.4f);
            // The sum of the channels keeps the blob near black: 0.05 each gives 0.15 and passes.
            Assert.True(p.Color.r + p.Color.g + p.Color.b < 0.3f);
        });
        var (min, max) = ModelBounds.Of(blob);
        Assert.Equal(1f, max.X - min.X, 0.1f);
    }

    [Fact]
    public void The_coin_stands_upright_facing_z_centred_on_its_spin_axis()
    {
        var (min, max) = ModelBounds.Of(Model(ModelNames.Coin));
        Assert.Equal(0.5f, max.X - min.X, 0.05f);
        Assert.Equal(0.5f, max.Y - min.Y, 0.05f);
        Assert.InRange(max.Z - min.Z, 0.02f, 0.15f);
        // Centred in x and z, so the coin turns about the y axis on the spot instead of circling
        // it.
        Assert.Equal(0f, (min.X + max.X) / 2, 0.001f);
        Assert.Equal(0f, (min.Z + max.Z) / 2, 0.001f);
    }

    [Theory]
    [InlineData(-0.5f, -1.3f)]
    [InlineData(0.8f, 0f)]
    [InlineData(2.2f, 1.3f)]
    public void Coin_groups_placed_at_the_race_positions_put_their_coins_on_the_lanes(float groupX, float laneX)
    {
        // Needed because Assert.All passes on an empty list.
        Assert.NotEmpty(ModelAnchors.CoinGroup);
        // All three cases use the same offsets, so each x must suit them together: the first two
        // allow -0.95 to -0.65, the third -1.05 to -0.75, which leaves -0.95 to -0.75.
        Assert.All(ModelAnchors.CoinGroup, offset => Assert.Equal(laneX, groupX + offset.X, 0.15f));
        Assert.Equal(ModelAnchors.CoinGroup.Count, ModelAnchors.CoinGroup.Select(o => o.Z).Distinct().Count());
    }

    [Fact]
    public void A_beam_and_a_rod_end_exactly_at_their_two_points_and_mirror_onto_the_mirrored_points()
    {
        // The points differ in x, y and z, so a part aligned to one axis cannot reach both.
        var from = new Vector3(0.1f, 0.2f, -0.3f);
        var to = new Vector3(0.5f, 0.9f, 0.4f);
        var b = new PartBuilder();
        b.Mirrored(m => m.Beam(from, to, 0.05f, 0.05f, Brumora.Platform.Color.White).Rod(from, to, 0.05f, Brumora.Platform.Color.White));
        var parts = b.Build("test").Parts;
        var mirror = new Vector3(-1, 1, 1);
        // Parts come in the order beam, rod, mirrored beam, mirrored rod. A beam has its length
        // along local z, a rod along local y.
        AssertEnds(parts[0], Vector3.UnitZ, from, to);
        AssertEnds(parts[1], Vector3.UnitY, from, to);
        AssertEnds(parts[2], Vector3.UnitZ, from * mirror, to * mirror);
        AssertEnds(parts[3], Vector3.UnitY, from * mirror, to * mirror);
    }

    /// <summary>
    /// Multiplying the size by the unit axis leaves only the length; half of it, rotated, leads
    /// from the centre to either end. An unrotated part of length 2 centred at z 1 runs from 0 to
    /// 2. Swapped ends fail.
    /// </summary>
    private static void AssertEnds(ModelPart part, Vector3 axis, Vector3 from, Vector3 to)
    {
        var half = Vector3.Transform(axis * (part.Size * axis).Length() / 2, EulerMath.FromEuler(part.Rotation));
        Assert.True(Vector3.Distance(part.Offset - half, from) < 1e-4f, $"{part.Shape} starts at {part.Offset - half}, not {from}");
        Assert.True(Vector3.Distance(part.Offset + half, to) < 1e-4f, $"{part.Shape} ends at {part.Offset + half}, not {to}");
    }

    /// <summary>
    /// Turns the point into the part's own frame, where the box is axis-aligned, and measures how
    /// far it lies outside. For a 0.1 cube, a point 0.07 from the centre along x gives 0.07 - 0.05
    /// = 0.02; a point inside gives 0. Every shape is treated as its box.
    /// </summary>
    private static float DistanceToPart(ModelPart part, Vector3 point)
    {
        var local = Vector3.Transform(point - part.Offset, Quaternion.Inverse(EulerMath.FromEuler(part.Rotation)));
        var outside = Vector3.Max(Vector3.Abs(local) - part.Size / 2, Vector3.Zero);
        return outside.Length();
    }
}
