/*
 * Checks the conventions of EulerMath and Transform that scene code rests on: angles in degrees,
 * +z as forward, a positive yaw turning it towards +x, and children placed by their parent's
 * scale, rotation and position. The expected values are worked out by hand or with
 * System.Numerics. Results are compared with a tolerance, and rotations by what they do to the
 * three axes.
 */
using System.Numerics;
using Brumora.Platform.Scene;

namespace Brumora.Platform.Tests;

public class TransformTests
{
    private const float Rad = MathF.PI / 180f;

    /// <summary>
    /// Comparing the quaternions' components would fail for equal rotations, since q and -q turn
    /// everything alike.
    /// </summary>
    private static void SameRotation(Quaternion expected, Quaternion actual)
    {
        foreach (var axis in new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ })
            Near(Vector3.Transform(axis, expected), Vector3.Transform(axis, actual));
    }

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Angles come back from 0 up to 360, so 330 must not return as -30. The pitches here stay
    /// within 90 degrees of level (300 is -60), where one set of angles describes the rotation.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(10, 20, 30)]
    [InlineData(30, 200, 350)]
    [InlineData(330, 45, 0)]
    [InlineData(0, 180, 0)]
    [InlineData(45, 270, 90)]
    [InlineData(300, 359, 181)]
    [InlineData(89, 10, 40)]
    public void Euler_angles_come_back_as_they_were_set(float x, float y, float z)
    {
        var back = EulerMath.ToEuler(EulerMath.FromEuler(x, y, z));

        Near(new Vector3(x, y, z), back, 2e-3f);
    }

    /// <summary>
    /// The angles themselves may differ here. A pitch of 100 with yaw 30 and roll 20 is the same
    /// rotation as 80, 210 and 200. At exactly 90, yaw and roll turn about the same axis, so their
    /// separate values are lost.
    /// </summary>
    [Theory]
    [InlineData(100, 30, 20)]
    [InlineData(90, 30, 0)]
    [InlineData(90, 30, 45)]
    [InlineData(-90, 0, 60)]
    [InlineData(89.9f, 10, 40)]
    [InlineData(89.995f, 10, 40)]
    [InlineData(-89.95f, 200, 75)]
    public void Euler_angles_past_or_at_straight_up_give_back_the_same_rotation(float x, float y, float z)
    {
        var q = EulerMath.FromEuler(x, y, z);

        SameRotation(q, EulerMath.FromEuler(EulerMath.ToEuler(q)));
    }

    [Fact]
    public void Euler_angles_apply_roll_then_pitch_then_yaw()
    {
        // No component is zero and the three angles differ, so a swapped order would move the
        // result.
        var v = new Vector3(0.3f, -0.5f, 0.8f);
        var stepwise = Vector3.Transform(v, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 15 * Rad));
        stepwise = Vector3.Transform(stepwise, Quaternion.CreateFromAxisAngle(Vector3.UnitX, 25 * Rad));
        stepwise = Vector3.Transform(stepwise, Quaternion.CreateFromAxisAngle(Vector3.UnitY, 35 * Rad));

        Near(stepwise, Vector3.Transform(v, EulerMath.FromEuler(25, 35, 15)));
    }

    [Fact]
    public void A_positive_yaw_turns_forward_towards_plus_x_also_for_a_model_turned_round()
    {
        using var host = new HeadlessHost();
        var bike = host.Engine.CreateObject("bike");
        var (sin, cos) = MathF.SinCos(20 * Rad);

        bike.transform.eulerAngles = new Vector3(0, 20, 0);
        Near(new Vector3(sin, 0, cos), bike.transform.forward);

        // Bike models face their local -z; the race turns them by 180 degrees to face +z.
        bike.transform.eulerAngles = new Vector3(0, 180, 0);
        // The yaw becomes 180 + 20 = 200, so local -z points where +z pointed after the plain yaw
        // of 20.
        bike.transform.Rotate(Vector3.UnitY, 20);
        Near(new Vector3(sin, 0, cos), bike.transform.TransformDirection(-Vector3.UnitZ));
        Near(new Vector3(0, 200, 0), bike.transform.eulerAngles, 1e-3f);
    }

    [Fact]
    public void A_child_turns_in_its_own_frame_first_then_with_its_parent()
    {
        using var host = new HeadlessHost();
        var parent = host.Engine.CreateObject("parent", new Vector3(1, 0, 0));
        parent.transform.eulerAngles = new Vector3(90, 0, 0);
        var child = parent.AddChild("child");
        child.transform.localEulerAngles = new Vector3(0, 90, 0);

        // local yaw sends forward to +x, which the parent's pitch leaves alone
        Near(Vector3.UnitX, child.transform.forward);
        // The right-hand factor of the product is applied first: the child's own turn, then the
        // parent's.
        SameRotation(parent.transform.rotation * child.transform.localRotation, child.transform.rotation);

        // Going out, (0, 0, 1) is scaled to (0, 0, 2), turned to (2, 0, 0) and moved by the
        // parent's (1, 0, 0) to (3, 0, 0). Setting the world position runs this backwards: (1, 0,
        // -4) less the parent's position is (0, 0, -4), turned back (4, 0, 0), and halved (2, 0,
        // 0).
        parent.transform.eulerAngles = new Vector3(0, 90, 0);
        parent.transform.localScale = new Vector3(2);
        child.transform.localPosition = new Vector3(0, 0, 1);
        Near(new Vector3(3, 0, 0), child.transform.position);
        child.transform.position = new Vector3(1, 0, -4);
        Near(new Vector3(2, 0, 0), child.transform.localPosition);
    }

    [Fact]
    public void Rotate_and_translate_work_in_the_objects_own_frame_unless_told_otherwise()
    {
        using var host = new HeadlessHost();
        var own = host.Engine.CreateObject("own").transform;
        var world = host.Engine.CreateObject("world").transform;
        own.eulerAngles = world.eulerAngles = new Vector3(0, 90, 0);

        // Both objects face +x. Pitching about its own x axis tips the first one's forward down to
        // -y; the world's x axis is the second one's forward itself, which therefore stays.
        own.Rotate(Vector3.UnitX, 90);
        world.Rotate(Vector3.UnitX, 90, Space.World);
        Near(-Vector3.UnitY, own.forward);
        Near(Vector3.UnitX, world.forward);

        var mover = host.Engine.CreateObject("mover").transform;
        mover.eulerAngles = new Vector3(0, 90, 0);
        // The object faces +x, so 2 along its own z moves it to (2, 0, 0); the world step then
        // adds 1 to z.
        mover.Translate(new Vector3(0, 0, 2));
        mover.Translate(new Vector3(0, 0, 1), Space.World);
        Near(new Vector3(2, 0, 1), mover.position);
    }

    [Theory]
    [InlineData(5, 0, 0)]
    [InlineData(0, 0, -5)]
    [InlineData(3, 4, 3)]
    public void LookAt_points_forward_at_the_target_and_keeps_up_upwards(float x, float y, float z)
    {
        using var host = new HeadlessHost();
        var camera = host.Engine.CreateObject("camera", new Vector3(0, 0, 0)).transform;
        var target = new Vector3(x, y, z);

        camera.LookAt(target);

        Near(Vector3.Normalize(target), camera.forward);
        Assert.True(camera.up.Y > 0);
        // A level right axis means the camera has no roll, even for the target that lies above it.
        Assert.Equal(0, camera.right.Y, 1e-5f);
    }
}
