/*
 * Fills WorldFrame objects with one small scene and checks what SameAs says about pairs of them.
 * Frame builds the baseline, a road and a bike under a fixed camera, and its optional arguments
 * each replace one part. Changes lists frames that depart from that baseline, and the theory
 * compares each with a fresh one, while the fact covers equal frames and a refilled one.
 */
using System.Numerics;
using Brumora.Desktop.World;
using Brumora.Platform.Display;
using Brumora.Platform.Scene;
using Raylib_cs;
using PColor = Brumora.Platform.Color;

namespace Brumora.Desktop.Tests;

/// <summary>When the world renderer may keep its last picture instead of drawing the world again.</summary>
public class WorldFrameTests
{
    private static readonly WorldCamera Camera = new(new Vector3(0, 2, -4), new Vector3(0, 1.5f, 0), Vector3.UnitY, 60f, 0.1f, 90f);
    /// <summary>
    /// Nothing is uploaded for these meshes: they are plain structs that differ only in VaoId.
    /// </summary>
    private static readonly Mesh Road = new() { VaoId = 7 };
    private static readonly Mesh Bike = new() { VaoId = 9 };

    private static readonly Matrix4x4 BikeAt = Matrix4x4.CreateTranslation(0.3f, 0, 6);

    /// <summary>
    /// The first bike matches the baseline's, so only the extra entry sets this frame apart: three
    /// meshes against two.
    /// </summary>
    private static void TwoBikes(WorldFrame f)
    {
        f.Add(Bike, BikeAt, PColor.White, 40f, false);
        f.Add(Bike, Matrix4x4.Identity, PColor.White, 1f, false);
    }

    /// <summary>A road and a bike, as a still menu draws them, with one thing changed.</summary>
    private static WorldFrame Frame(Action<SceneEnvironment>? look = null, WorldCamera? camera = null, string quality = "Good",
        Action<WorldFrame>? draw = null, WorldFrame? into = null)
    {
        // A new environment for each call keeps one case's look from leaking into the next.
        var env = new SceneEnvironment();
        look?.Invoke(env);
        var settings = WorldDrawSettings.For(GraphicsQuality.Standard.Single(q => q.Name == quality), env, 480, 800);
        var frame = into ?? new WorldFrame();
        // Begin has to drop what a reused frame held, or refilling the TwoBikes frame would leave
        // five meshes instead of two.
        frame.Begin(camera ?? Camera, env, settings);
        frame.Add(Road, Matrix4x4.Identity, PColor.White, 10f, translucent: false);
        if (draw is null) frame.Add(Bike, BikeAt, PColor.White, 40f, translucent: false);
        else draw(frame);
        return frame;
    }

    public static TheoryData<string, WorldFrame> Changes => new()
    {
        { "the camera moved", Frame(camera: Camera with { Position = new Vector3(0, 2, -3.9f) }) },
        { "another quality level", Frame(quality: "Fast") },
        { "the sky changed", Frame(env => env.SkyTop = PColor.Black) },
        { "the fog moved", Frame(env => env.FogEnd = 50f) },
        { "the sun turned", Frame(env => env.SunDirection = new Vector3(0, -1, 0)) },
        { "the bike is gone", Frame(draw: _ => { }) },
        { "one more mesh", Frame(draw: TwoBikes) },
        { "a mesh moved", Frame(draw: f => f.Add(Bike, Matrix4x4.CreateTranslation(0.31f, 0, 6), PColor.White, 40f, false)) },
        { "a mesh fades", Frame(draw: f => f.Add(Bike, BikeAt, PColor.White.WithAlpha(0.98f), 40f, true)) },
        { "a mesh is tinted", Frame(draw: f => f.Add(Bike, BikeAt, new PColor(1, 0.5f, 0.5f), 40f, false)) },
        { "another mesh in its place", Frame(draw: f => f.Add(new Mesh { VaoId = 11 }, BikeAt, PColor.White, 40f, false)) },
    };

    [Fact]
    public void A_world_that_stands_still_keeps_its_picture()
    {
        Assert.True(Frame().SameAs(Frame()));
        // A frame refilled after drawing something else: only what it holds now counts.
        var reused = Frame(draw: TwoBikes);
        Assert.True(Frame(into: reused).SameAs(Frame()));
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void Any_change_to_what_is_drawn_draws_the_world_again(string change, WorldFrame changed)
    {
        // Asked both ways because the mesh counts can differ: with the bike gone, one mesh is
        // compared with two, and a check over only the shorter list would miss it.
        Assert.False(changed.SameAs(Frame()), change);
        Assert.False(Frame().SameAs(changed), change);
    }
}
