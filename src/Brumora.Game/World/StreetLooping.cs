using System.Numerics;
using Brumora.Game.Overlay;
using Brumora.Game.Race;
using Brumora.Platform.Scene;

namespace Brumora.Game.World;

/// <summary>
/// One road segment. Once the camera is 20 units past it, it jumps 80 ahead; segments of the current road type
/// ride at x = 0, the others wait parked at x = 100, and the first segment that returns from parking places its
/// type's entry structure and the road overlay.
/// </summary>
public sealed class StreetLooping : Behaviour
{
    private const float PassDistance = 20f;
    private const float Jump = 80f;
    private const float Parked = 100f;
    private const float EntryBehind = 10f;
    private const float OverlayHeight = 0.09f;

    public int localroadtype;
    public GameObject? tunnelarch1;
    public GameObject? tunnelarch2;
    public GameObject? truss;
    public GameObject? road_road;

    protected override void Start()
    {
        var x = transform.position.X;
        if (localroadtype == CoreGame.roadtype && x == Parked) transform.position += new Vector3(-Parked, 0, 0);
        else if (localroadtype != CoreGame.roadtype && x == 0) transform.position += new Vector3(Parked, 0, 0);
    }

    protected override void Update()
    {
        if (GUIManager.ispaused || GUIManager.islosed) return;
        var cam = Find(RaceNames.MainCamera);
        if (cam is null || cam.transform.position.Z < transform.position.Z + PassDistance) return;

        transform.position += new Vector3(0, 0, Jump);
        if (localroadtype == CoreGame.roadtype)
        {
            if (transform.position.X != Parked) return;
            transform.position += new Vector3(-Parked, 0, 0);
            if (!CoreGame.introtype) return;
            var s = transform.position;
            var entry = CoreGame.roadtype switch
            {
                1 or 2 => tunnelarch1,
                3 => tunnelarch2,
                4 or 5 => truss,
                _ => null,
            };
            Place(entry, new Vector3(s.X, s.Y, s.Z - EntryBehind));
            CoreGame.introtype = false;
            Place(road_road, new Vector3(s.X, s.Y + OverlayHeight, s.Z - EntryBehind));
        }
        else if (transform.position.X == 0)
        {
            transform.position += new Vector3(Parked, 0, 0);
        }
    }

    // The template itself moves to the spot too, then its clone stands there.
    private void Place(GameObject? template, Vector3 at)
    {
        if (template is null) return;
        template.transform.position = at;
        Instantiate(template, at, template.transform.rotation);
    }
}
