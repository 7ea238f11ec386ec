/*
 * Draws the race HUD on each GUI pass from state the rest of CoreGame keeps: health, scores and
 * the power-up flags. The transformer logo is animated through two empty objects made in Start,
 * one lending its scale as the logo's size, the other its x. turnOfTrans lets the logo show and
 * protest starts its animation; reset_istransformer sets both again when a transformer expires,
 * ready for the next pickup.
 */
using System.Numerics;
using Brumora.Game.Overlay;
using Brumora.Platform;
using Brumora.Platform.Gui;
using Brumora.Platform.Timing;
using Brumora.Platform.Tweening;

namespace Brumora.Game.Race;

public partial class CoreGame
{
    public static readonly Rect HealthRect = new(150, 10, 200, 50);
    public static readonly Rect ScoreRect = new(55, 50, 100, 100);
    public static readonly Rect TransformerIconRect = new(17, 100, 64, 64);
    public static readonly Rect MagnetIconRect = new(17, 190, 64, 64);
    public const float LogoTop = 400f;

    private static readonly Vector3 LogoStartScale = new(200, 200, 0);
    private static readonly Vector3 LogoStartPosition = new(160, 400, 0);
    private static readonly Vector3 LogoEndScale = new(100, 100, 0);
    private const float LogoEndLeft = 200f;
    private const float LogoTweenDelay = 0.5f;
    /// <summary>
    /// Must outlast the tweens: 0.5 s of delay plus 1 s of movement ends at 1.5 s.
    /// </summary>
    private const float LogoShown = 2f;

    /// <summary>Health bar, score, power-up icons and the transformer logo.</summary>
    protected override void OnGUI()
    {
        GUI.backgroundColor = Color.Clear;

        if (!GUIManager.islosed)
        {
            var bar = health switch
            {
                1 => health1,
                2 => health2,
                3 => health3,
                _ => null,
            };
            // At 0, or above 3, no bar is drawn at all.
            if (health is >= 1 and <= 3) GUI.Box(HealthRect, bar);
        }

        GUI.Label(ScoreRect, "", scores, text_score);

        if (istransformer && GUI_transformer_icon) GUI.Box(TransformerIconRect, transformer_icon);
        if (ismagnet && GUI_magnet_icon) GUI.Box(MagnetIconRect, magnet_icon);

        if (istransformer && turnOfTrans && Scalelogoprime is not null && Movelogoprime is not null)
        {
            GUI.backgroundColor = Color.Clear;
            var size = Scalelogoprime.transform.localScale;
            GUI.Box(new Rect(Movelogoprime.transform.position.X, LogoTop, size.X, size.Y), Translogo);
            // One-shot: OnGUI runs repeatedly while the logo shows, and without this flag each
            // pass would restart the tweens and start another hiding routine.
            if (protest)
            {
                var options = new TweenOptions(1f, LogoTweenDelay, Ease.OutExpo);
                Tweens.ScaleTo(Scalelogoprime, LogoEndScale, Axes.XY, options);
                Tweens.MoveTo(Movelogoprime, Axes.X, LogoEndLeft, options);
                StartRoutine(turnoffTransformer());
                protest = false;
            }
        }
    }

    /// <summary>Hides the transformer logo 2 s after it appeared and puts its carriers back.</summary>
    public IEnumerator<Wait> turnoffTransformer()
    {
        yield return Wait.ForSeconds(LogoShown);
        turnOfTrans = false;
        // Back to 200 by 200, so the next activation shrinks from full size again.
        if (Scalelogoprime is not null) Scalelogoprime.transform.localScale = LogoStartScale;
        if (Movelogoprime is not null) Movelogoprime.transform.position = LogoStartPosition;
    }
}
