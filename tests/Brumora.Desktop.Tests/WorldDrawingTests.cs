/*
 * Follows geometry through ModelMeshBuilder, WorldSpace and WorldCamera using arithmetic alone.
 * The game's coordinates are mirrored on their way into raylib's right-handed space, and a mirror
 * applied in one place but not another would turn faces inside out or swap left and right. Some
 * tests inspect the built mesh directly, others project a single point through OnScreen and look
 * at its sign. The rest compare the object matrix, the culling volume and the sky's horizon with
 * values worked out independently.
 */
using System.Numerics;
using Brumora.Desktop.World;
using Brumora.Platform;
using Brumora.Platform.Content;
using Brumora.Platform.Scene;
using PColor = Brumora.Platform.Color;

namespace Brumora.Desktop.Tests;

/// <summary>The world's geometry from part list to screen, without a window: what the GPU would be given.</summary>
public class WorldDrawingTests
{
    /// <summary>
    /// Width over height of the 480 x 800 virtual screen, 0.6.
    /// </summary>
    private const float Aspect = 480f / 800f;

    /// <summary>
    /// Sizes with one negative axis are included because such a scale reflects the shape and
    /// reverses its winding, which the builder has to make up for. Rotations are in degrees.
    /// </summary>
    public static TheoryData<PartShape, Vector3, Vector3> Parts => new()
    {
        { PartShape.Box, new(1, 2, 3), Vector3.Zero },
        { PartShape.Box, new(-1, 2, 3), new(10, 20, 30) },
        { PartShape.Cylinder, new(0.8f, 1.5f, 0.8f), new(90, 0, 0) },
        { PartShape.Sphere, new(1, 0.5f, 2), new(0, 45, 15) },
        { PartShape.Cone, new(0.9f, 1, 0.9f), new(180, 0, 0) },
        { PartShape.Cone, new(0.9f, -1, 0.9f), Vector3.Zero },
    };

    [Theory]
    [MemberData(nameof(Parts))]
    public void Every_triangle_faces_outward_in_raylib_space(PartShape shape, Vector3 size, Vector3 rotation)
    {
        // Off the origin on all three axes, so a position that missed its conversion would not
        // agree with the centre computed below.
        var offset = new Vector3(0.7f, 0.3f, -1.1f);
        var (mesh, _) = ModelMeshBuilder.Build(new ModelDefinition("m", [new ModelPart(shape, offset, size, PColor.White, rotation)]));
        Assert.NotEqual(0, mesh.TriangleCount);

        // Counter-clockwise seen from outside in a right-handed space: the winding's normal points away from the centre.
        var centre = WorldSpace.Point(offset);
        // Vertices are not shared through an index list: each run of three is one triangle.
        for (var i = 0; i < mesh.VertexCount; i += 3)
        {
            var (a, b, c) = (mesh.Positions[i], mesh.Positions[i + 1], mesh.Positions[i + 2]);
            var winding = Vector3.Cross(b - a, c - a);
            // Works because these shapes are convex around their centre, so an outward normal and
            // the direction from the centre to the face have a positive dot product. A triangle
            // collapsed to a line gives 0 and fails as well.
            Assert.True(Vector3.Dot(winding, (a + b + c) / 3f - centre) > 0, $"triangle {i / 3} faces inward");
            // A dot product above 0.999 allows under 3 degrees between the stored normal and the
            // face, so normals smoothed across neighbouring faces would fail.
            Assert.True(Vector3.Dot(Vector3.Normalize(winding), mesh.Normals[i]) > 0.999f, "normal is not the face's");
        }
    }

    [Fact]
    public void A_disc_can_be_seen_from_both_sides()
    {
        var (mesh, _) = ModelMeshBuilder.Build(new ModelDefinition("m", [new ModelPart(PartShape.Disc, Vector3.Zero, new(1, 0, 1), PColor.White)]));
        // One layer of triangles has a single facing, so the disc needs normals both up and down.
        Assert.Contains(mesh.Normals, n => n.Y > 0.99f);
        Assert.Contains(mesh.Normals, n => n.Y < -0.99f);
    }

    [Fact]
    public void Parts_go_to_their_pass_with_colour_alpha_and_light_marks()
    {
        var model = new ModelDefinition("m",
        [
            new ModelPart(PartShape.Box, Vector3.Zero, Vector3.One, new PColor(1, 0, 0, 0.3f)),
            new ModelPart(PartShape.Sphere, Vector3.Zero, Vector3.One, new PColor(0, 1, 0), Flags: PartFlags.Unlit),
            new ModelPart(PartShape.Disc, Vector3.Zero, Vector3.One, new PColor(0, 0, 0, 0.5f), Flags: PartFlags.Transparent),
        ]);
        // The pass follows the Transparent flag, not the alpha: the box at 0.3 still belongs to
        // the opaque mesh.
        var (opaque, transparent) = ModelMeshBuilder.Build(model);

        // An opaque part's alpha is ignored, so it cannot blend in the opaque pass.
        Assert.Equal(255, opaque.Colors[3]);
        // Parts are appended in the order they are listed, so vertex 0 belongs to the lit box, and
        // the 1 looked for next can only come from the unlit sphere.
        Assert.Equal(0f, opaque.Unlit[0]);
        Assert.Contains(1f, opaque.Unlit);
        // Colours take four bytes per vertex with alpha last, hence i * 4 + 3. An alpha of 0.5 is
        // 127.5 of 255 and is stored as 128.
        Assert.All(Enumerable.Range(0, transparent.VertexCount), i => Assert.Equal(128, transparent.Colors[i * 4 + 3]));
        Assert.Equal(opaque.VertexCount * 4, opaque.Colors.Count);
        Assert.Equal(opaque.VertexCount, opaque.Unlit.Count);
    }

    /// <summary>Where a point of a model lands on screen, in normalised device x (-1 left .. +1 right).</summary>
    private static Vector2 OnScreen(Vector3 localPoint, Vector3 objectPosition, Quaternion objectRotation, Transform camera)
    {
        // A tiny sphere stands in for the point, so that it passes through the same mesh building
        // as real parts; the centre of its bounds is then the converted point.
        var model = new ModelDefinition("m", [new ModelPart(PartShape.Sphere, localPoint, new(0.01f, 0.01f, 0.01f), PColor.White)]);
        var (mesh, _) = ModelMeshBuilder.Build(model);
        var vertex = mesh.Bounds().Center;
        var world = Vector3.Transform(vertex, WorldSpace.ObjectMatrix(objectPosition, objectRotation, Vector3.One));
        var cam = WorldCamera.From(camera, null);
        // System.Numerics multiplies row vectors from the left, so the view comes before the
        // projection.
        var clip = Vector4.Transform(new Vector4(world, 1), cam.View * cam.Projection(Aspect));
        // Has to hold before the division below: a negative W would flip both signs and show a
        // point behind the camera on the wrong side.
        Assert.True(clip.W > 0, "the point is behind the camera");
        return new Vector2(clip.X / clip.W, clip.Y / clip.W);
    }

    private static Transform CameraLookingAlongZ(Engine engine, Vector3 position)
    {
        var cam = engine.CreateObject(Engine.MainCameraName, position);
        // The target is taken relative to the position, so the view direction is +z wherever the
        // camera stands.
        cam.transform.LookAt(position + Vector3.UnitZ);
        return cam.transform;
    }

    [Fact]
    public void World_plus_x_shows_on_the_right_when_looking_along_plus_z()
    {
        using var engine = new Engine(new EngineOptions { LogToStandardError = false });
        var camera = CameraLookingAlongZ(engine, Vector3.Zero);

        // Both sides are checked with a margin of 0.1, so a picture squeezed onto the centre line
        // fails too.
        Assert.True(OnScreen(Vector3.Zero, new(2, 0, 10), Quaternion.Identity, camera).X > 0.1f);
        Assert.True(OnScreen(Vector3.Zero, new(-2, 0, 10), Quaternion.Identity, camera).X < -0.1f);
        // A model's own +x side is on the right too, and up is up.
        var right = OnScreen(new(1, 1, 0), new(0, 0, 10), Quaternion.Identity, camera);
        Assert.True(right.X > 0.05f && right.Y > 0.05f);
    }

    [Fact]
    public void A_turned_object_turns_the_same_way_on_screen()
    {
        using var engine = new Engine(new EngineOptions { LogToStandardError = false });
        var camera = CameraLookingAlongZ(engine, Vector3.Zero);

        // Yawed +90 degrees the object's front (+z) points along world +x: to the right.
        var yaw = EulerMath.FromEuler(0, 90, 0);
        // Tests the rotation by itself first, so that a failure in the next line points to the
        // drawing and not to the angle maths.
        Assert.Equal(1f, Vector3.Transform(Vector3.UnitZ, yaw).X, 3);
        // The yaw carries the local point (0, 0, 2) to (2, 0, 0), so it ends up at world (2, 0,
        // 10), right of the view's centre.
        Assert.True(OnScreen(new(0, 0, 2), new(0, 0, 10), yaw, camera).X > 0.1f);
        // Rolled about z by +90 degrees (counter-clockwise seen from behind, as the game's engine does it),
        // the object's +x side points up.
        var roll = EulerMath.FromEuler(0, 0, 90);
        // The roll carries (2, 0, 0) to (0, 2, 0), two units above the object's centre.
        Assert.True(OnScreen(new(2, 0, 0), new(0, 0, 10), roll, camera).Y > 0.1f);
    }

    [Fact]
    public void A_camera_turned_right_sees_what_lies_to_the_right()
    {
        using var engine = new Engine(new EngineOptions { LogToStandardError = false });
        var cam = engine.CreateObject(Engine.MainCameraName);
        cam.transform.eulerAngles = new Vector3(0, 90, 0);   // looking along world +x
        var centre = OnScreen(Vector3.Zero, new(10, 0, 0), Quaternion.Identity, cam.transform);
        // The object lies straight ahead on the viewing axis, so it must land in the middle before
        // the sideways check means anything.
        Assert.True(MathF.Abs(centre.X) < 0.01f);
        // Turned right to face +x, the camera has world -z on its right-hand side.
        Assert.True(OnScreen(Vector3.Zero, new(10, 0, -3), Quaternion.Identity, cam.transform).X > 0.1f);
    }

    [Fact]
    public void The_object_matrix_is_the_mirrored_world_matrix()
    {
        var position = new Vector3(1, 2, 3);
        var rotation = EulerMath.FromEuler(10, 20, 30);
        // Unequal scales together with a turn about all three axes make the order of the factors
        // matter, so a swapped multiplication can't pass by chance.
        var scale = new Vector3(1, 2, 0.5f);
        var world = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
        // Read from the left: a mirrored point is taken back to the game's space, moved by the
        // world matrix there, and mirrored again. This works because a reflection undoes itself.
        var expected = WorldSpace.Mirror * world * WorldSpace.Mirror;
        var actual = WorldSpace.ObjectMatrix(position, rotation, scale);
        for (var r = 0; r < 4; r++)
            for (var c = 0; c < 4; c++)
                Assert.Equal(expected[r, c], actual[r, c], 4);
    }

    /// <summary>
    /// A sphere counts as visible as soon as part of it can be inside. At z = -0.5 with radius 1 it
    /// reaches z = 0.5, past the near plane at 0.1; at z = 130 it starts at 129, wholly beyond the
    /// far plane at 120.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 10, 1, true)]
    [InlineData(100, 0, 10, 12, false)]       // a parked road segment
    [InlineData(0, 0, -20, 1, false)]         // behind the camera
    [InlineData(0, 0, -0.5f, 1, true)]        // behind, but large enough to reach into view
    [InlineData(0, 0, 130, 1, false)]         // beyond the far plane
    [InlineData(0, 40, 10, 1, false)]         // far above the view
    public void The_view_volume_skips_what_cannot_be_seen(float x, float y, float z, float radius, bool visible)
    {
        using var engine = new Engine(new EngineOptions { LogToStandardError = false });
        var camera = CameraLookingAlongZ(engine, Vector3.Zero);
        var cam = WorldCamera.From(camera, new Camera { Near = 0.1f, Far = 120f });
        var frustum = ViewFrustum.FromViewProjection(cam.View * cam.Projection(Aspect));
        // The volume is built in raylib's space, so the centre has to be converted first. The
        // radius stays as it is, because mirroring keeps lengths.
        Assert.Equal(visible, frustum.Intersects(WorldSpace.Point(new Vector3(x, y, z)), radius));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(15f)]
    [InlineData(-10f)]
    public void The_sky_horizon_lies_where_far_level_ground_meets_the_sky(float pitchDown)
    {
        using var engine = new Engine(new EngineOptions { LogToStandardError = false });
        var cam = engine.CreateObject(Engine.MainCameraName, new Vector3(0, 2.3f, 0));
        cam.transform.eulerAngles = new Vector3(pitchDown, 0, 0);
        var camera = WorldCamera.From(cam.transform, null);

        // The point is at the camera's own height, 2.3, so the line to it is level, and that is
        // the direction in which distant flat ground meets the sky.
        var far = WorldSpace.Point(new Vector3(0, 2.3f, 10000));
        var clip = Vector4.Transform(new Vector4(far, 1), camera.View * camera.Projection(Aspect));
        // Device y runs from +1 at the top to -1 at the bottom, while pixels count down from the
        // top: +1 gives 0, 0 gives 400 and -1 gives 800.
        var expectedY = 800f * 0.5f * (1f - clip.Y / clip.W);
        Assert.Equal(expectedY, camera.HorizonY(800f), 1);
        // A positive pitch looks down, which moves the horizon up the screen, above the middle row
        // at 400.
        if (pitchDown > 0) Assert.True(camera.HorizonY(800f) < 400f);
    }
}
