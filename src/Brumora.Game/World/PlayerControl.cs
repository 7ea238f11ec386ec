using System.Numerics;
using Brumora.Game.Overlay;
using Brumora.Game.Race;
using Brumora.Platform.Input;
using Brumora.Platform.Scene;

namespace Brumora.Game.World;

/// <summary>
/// The player's bike: rides forward by the shared speed each frame, steers by tilt within the road, and carries the
/// main camera forward with it.
/// </summary>
public partial class PlayerControl : Behaviour
{
    /// <summary>The bike's x after this frame's tilt step, before it is held on the road.</summary>
    public static float myCarX;

    private const float RoadHalfWidth = 1.2f;
    private const float Heading = 180f;
    private const float DegreesPerTilt = 20f;
    private const float SplashTrail = 2f;

    protected override void Start()
    {
        var flame = Find(RaceNames.Flame)?.renderer;
        if (flame is not null) flame.enabled = false;
    }

    protected override void Update()
    {
        if (!GUIManager.ispaused && !GUIManager.islosed && CoreGame.canGo)
        {
            // The bike moves by a distance a frame: a slowed race (the player's game speed) slows it by the same share.
            var k = Time.timeScale;
            if (Input.platform == DevicePlatform.TiltHandheld)
            {
                var a = Input.acceleration.X;
                transform.position += new Vector3(a * CoreGame.accelerationSpeed, 0, CoreGame.moveSpeed) * k;
                var p = transform.position;
                myCarX = p.X;
                if (p.X > RoadHalfWidth) p.X = RoadHalfWidth;
                if (p.X < -RoadHalfWidth) p.X = -RoadHalfWidth;
                transform.position = p;
                transform.eulerAngles = new Vector3(0, Heading + DegreesPerTilt * a, 0);
            }
            else
            {
                transform.position += new Vector3(Input.GetAxis("Mouse X"), 0, CoreGame.moveSpeed * k);
            }
            var cam = Find(RaceNames.MainCamera);
            if (cam is not null) cam.transform.position += new Vector3(0, 0, CoreGame.moveSpeed * k);
        }

        var splash = FindWithTag(RaceNames.SplashTag);
        if (splash is not null)
        {
            var bike = transform.position;
            splash.transform.position = new Vector3(bike.X, splash.transform.position.Y, bike.Z - SplashTrail);
        }
    }
}
