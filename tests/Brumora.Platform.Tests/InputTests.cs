/*
 * Feeds finger, back key and mouse events into a HeadlessHost between ticks and checks what game
 * code would read in each frame. Events sent before a tick belong to the frame that tick runs, and
 * the next tick starts without them.
 */
using System.Numerics;

namespace Brumora.Platform.Tests;

public class InputTests
{
    // Frames are separated by ";". Events: down<finger>, up<finger>, cancel<finger>; touches seen: <finger><phase>.
    [Theory]
    [InlineData("down0;;up0;", "0Began;0Stationary;0Ended;")]
    [InlineData("down0 up0;;", "0Began;0Ended;")]
    [InlineData("down0;cancel0;;", "0Began;0Canceled;;")]
    [InlineData("cancel1 up1;;down1;", ";;1Began;1Stationary")]
    [InlineData("down0;down1;up0;up1;", "0Began;0Stationary 1Began;0Ended 1Stationary;1Ended;")]
    public void Touch_phases_follow_the_fingers(string events, string expected)
    {
        using var host = new HeadlessHost();
        var seen = new List<string>();
        // Empty entries count as frames without events: "down0;;up0;" makes four frames, and the
        // expected text has four parts to match.
        foreach (var frame in events.Split(';'))
        {
            foreach (var e in frame.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                // The last character is the finger and the rest is the event: "down1" gives finger
                // 1 and "down".
                var finger = e[^1] - '0';
                switch (e[..^1])
                {
                    case "down": host.Input.FingerDown(finger, new Vector2(100, 700)); break;
                    case "up": host.Input.FingerUp(finger); break;
                    default: host.Input.FingerCancel(finger); break;
                }
            }
            host.Tick();
            seen.Add(string.Join(" ", host.Input.touches.Select(t => $"{t.fingerId}{t.phase}")));
        }

        Assert.Equal(expected, string.Join(";", seen));
    }

    [Fact]
    public void Back_key_and_mouse_axis_hold_for_the_frame_in_which_they_happened()
    {
        using var host = new HeadlessHost();
        var seen = new List<(bool, float)>();
        host.Add("reader").OnUpdate = p => seen.Add((p.engine.Input.BackKeyDown, p.engine.Input.GetAxis("Mouse X")));

        host.Tick();
        host.Input.PressBack();
        host.Input.MoveMouseX(3);
        host.Input.MoveMouseX(-1.5f);
        host.Tick(2);

        // Movements within a frame add up, 3 - 1.5 = 1.5, and both values are back to rest one
        // frame later.
        Assert.Equal([(false, 0f), (true, 1.5f), (false, 0f)], seen);
    }
}
