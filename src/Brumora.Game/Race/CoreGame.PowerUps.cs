using System.Numerics;
using Brumora.Platform.Scene;
using Brumora.Platform.Timing;

namespace Brumora.Game.Race;

public partial class CoreGame
{
    private const float TransformerPickupInterval = 30f;
    private const float MagnetPickupInterval = 20f;
    private const float PickupClosingWait = 0.5f;
    private const float TransformerQuiet = 9f;
    private const float MagnetQuiet = 13f;
    private const int WarningBlinks = 3;
    private const float BlinkHalf = 0.5f;

    /// <summary>Pickup x by lane pick 1..3.</summary>
    private static readonly float[] PickupX = [-1.5f, 0f, 1.5f];

    /// <summary>Distance ahead of the camera by lane pick 1..3: lowest and upper bound (excluded).</summary>
    private static readonly (int Near, int FarExclusive)[] TransformerDistance = [(300, 435), (290, 405), (350, 475)];
    private static readonly (int Near, int FarExclusive)[] MagnetDistance = [(230, 375), (250, 395), (240, 315)];

    /// <summary>Places one transformer pickup far ahead in a random lane.</summary>
    public IEnumerator<Wait> transformer_item_function()
    {
        transformer_item = true;
        timer1 = 0;
        PlacePickup(Transformer_Prefab, TransformerDistance);
        yield return Wait.ForSeconds(PickupClosingWait);
        transformer_item = false;
    }

    /// <summary>Places one magnet pickup far ahead in a random lane.</summary>
    public IEnumerator<Wait> magnet_item_function()
    {
        magnet_item = true;
        timer2 = 0;
        PlacePickup(Magnet_Prefab, MagnetDistance);
        yield return Wait.ForSeconds(PickupClosingWait);
        magnet_item = false;
    }

    private void PlacePickup(GameObject? template, (int Near, int FarExclusive)[] distances)
    {
        var pick = Random.Range(1, PickupX.Length + 1);
        var (near, far) = distances[pick - 1];
        var distance = Random.Range(near, far);
        if (template is null) return;
        var cam = Find(RaceNames.MainCamera);
        var z = (cam?.transform.position.Z ?? 0) + distance;
        Instantiate(template, new Vector3(PickupX[pick - 1], template.transform.position.Y, z), template.transform.rotation);
    }

    /// <summary>Starts the transformer's expiry once per activation; a second pickup does not extend it.</summary>
    public void create_transformer()
    {
        if (issettransformer) return;
        issettransformer = true;
        StartRoutine(reset_istransformer());
    }

    /// <summary>Starts the magnet's expiry once per activation.</summary>
    public void create_magnet()
    {
        if (issetmagnet) return;
        issetmagnet = true;
        StartRoutine(reset_ismagnet());
    }

    /// <summary>9 s of transformer, then three blinks of its icon with the alert, then off.</summary>
    public IEnumerator<Wait> reset_istransformer()
    {
        yield return Wait.ForSeconds(TransformerQuiet);
        for (var i = 0; i < WarningBlinks; i++)
        {
            PlayAtCamera(alert);
            GUI_transformer_icon = false;
            yield return Wait.ForSeconds(BlinkHalf);
            GUI_transformer_icon = true;
            yield return Wait.ForSeconds(BlinkHalf);
        }
        istransformer = false;
        issettransformer = false;
        turnOfTrans = true;
        protest = true;
    }

    /// <summary>13 s of magnet, then three blinks of its icon with the alert, then off.</summary>
    public IEnumerator<Wait> reset_ismagnet()
    {
        yield return Wait.ForSeconds(MagnetQuiet);
        for (var i = 0; i < WarningBlinks; i++)
        {
            PlayAtCamera(alert);
            GUI_magnet_icon = false;
            yield return Wait.ForSeconds(BlinkHalf);
            GUI_magnet_icon = true;
            yield return Wait.ForSeconds(BlinkHalf);
        }
        ismagnet = false;
        issetmagnet = false;
    }
}
