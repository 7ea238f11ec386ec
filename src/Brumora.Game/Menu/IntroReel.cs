using System.Numerics;
using Brumora.Game.World;
using Brumora.Platform;
using Brumora.Platform.Gui;
using Brumora.Platform.Scene;

namespace Brumora.Game.Menu;

/// <summary>
/// The intro movie's shot, played by the game itself and recorded frame by frame (tools/make-intro-movie.sh): a
/// bike rides the five road types one after another at speed, weaving past oncoming traffic and through coins, the
/// camera craning down from above into the race view, while the title stands over it. The sky and fog blend from
/// one type's palette to the next along the road. Ends the program once the shot is over.
/// </summary>
public sealed class IntroReel : Behaviour
{
    public const float Seconds = 4.5f;

    /// <summary>Where each road type begins; the types follow each other along z, <see cref="TypeLength"/> each.</summary>
    public const float TypeLength = 40f;

    private const float Speed = 40f;
    private const float StartZ = 4f;

    public GameObject? Bike;
    public GameObject? CameraObject;
    public GuiStyle? Title;
    public GuiStyle? Tagline;
    public string TitleText = "BRUMORA";
    public string TaglineText = "RIDE THE ENDLESS ROAD";

    private float _t;

    protected override void Update()
    {
        _t += Time.deltaTime;
        var z = StartZ + _t * Speed;
        if (Bike is not null)
        {
            var x = 0.95f * MathF.Sin(_t * 1.7f);
            Bike.transform.position = new Vector3(x, 0, z);
            // Leaning into the weave: the bike faces the player's way (180) and banks with the turn.
            Bike.transform.eulerAngles = new Vector3(0, 180 - 8f * MathF.Cos(_t * 1.7f), -10f * MathF.Cos(_t * 1.7f));
        }
        if (CameraObject is not null)
        {
            // A crane from high above the bike down to the race's own view in the first second and a half.
            var k = Ease(Math.Clamp(_t / 1.5f, 0f, 1f));
            var height = 7.5f + (2.3f - 7.5f) * k;
            var back = 7f + (3.8f - 7f) * k;
            var bx = Bike?.transform.position.X ?? 0f;
            CameraObject.transform.position = new Vector3(bx * 0.5f, height, z - back);
            CameraObject.transform.LookAt(new Vector3(bx * 0.5f, 0.2f, z + 8f + 6f * (1 - k)));
        }
        Blend(z);
        if (_t >= Seconds) engine.Display.Quit();
    }

    /// <summary>The sky of the type the camera is in, easing into the next over the last quarter of each.</summary>
    private void Blend(float z)
    {
        var along = Math.Clamp(z / TypeLength, 0f, 4.999f);
        var type = (int)along + 1;
        var into = Math.Clamp((along - (type - 1) - 0.75f) / 0.25f, 0f, 1f);
        var (top, horizon, sun) = RoadScenery.Palette(type);
        var (nextTop, nextHorizon, nextSun) = RoadScenery.Palette(Math.Min(5, type + 1));
        var env = engine.Environment;
        env.SkyTop = Color.Lerp(top, nextTop, into);
        env.SkyHorizon = Color.Lerp(horizon, nextHorizon, into);
        env.FogColor = env.SkyHorizon;
        env.SunColor = Color.Lerp(sun, nextSun, into);
    }

    protected override void OnGUI()
    {
        // The title is there from the first frame, the line under it follows; both leave before the end.
        var leave = Math.Clamp((Seconds - 0.8f - _t) / 0.5f, 0f, 1f);
        GUI.color = new Color(1, 1, 1, leave);
        if (Title is not null) GUI.Label(new Rect(0, 150, 480, 90), TitleText, Title);
        GUI.color = new Color(1, 1, 1, leave * Math.Clamp((_t - 0.5f) / 0.6f, 0f, 1f));
        if (Tagline is not null) GUI.Label(new Rect(0, 240, 480, 40), TaglineText, Tagline);
        GUI.color = Color.White;
    }

    private static float Ease(float t) => 1f - (1f - t) * (1f - t) * (1f - t);
}
