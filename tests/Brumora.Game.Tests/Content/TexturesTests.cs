/*
 * Checks the game's textures and GUI styles from their design data, without drawing a screen.
 * ScreenTextures and DrawnSizes are two tables kept by hand and joined by their text keys: one
 * leads to the texture, the other gives the size its screen uses. A new screen texture needs an
 * entry in both and must also be in GameTextures.All. The remaining tests walk the game's own
 * lists, so what is added there is checked without a change here. Inside, Touches and Bounds
 * supply the geometry for the canvas test.
 */
using Brumora.Game.Content.Textures;
using Brumora.Platform;
using Brumora.Platform.Gui;

namespace Brumora.Game.Tests.Content;

public class TexturesTests
{
    /// <summary>
    /// Keys carry the class name because member names repeat: MenuArt.back_btn is 88 x 88 while
    /// GarageArt.back_btn is 150 x 65. An entry written twice does not throw, since the later one
    /// overwrites the earlier and the count drops.
    /// </summary>
    private static readonly Dictionary<string, Texture> ScreenTextures = new()
    {
        ["HudArt.transformer_icon"] = HudArt.transformer_icon,
        ["HudArt.magnet_icon"] = HudArt.magnet_icon,
        ["HudArt.Translogo"] = HudArt.Translogo,
        ["HudArt.health1"] = HudArt.health1,
        ["HudArt.health2"] = HudArt.health2,
        ["HudArt.health3"] = HudArt.health3,
        ["OverlayArt.coins_bg"] = OverlayArt.coins_bg,
        ["OverlayArt.blood"] = OverlayArt.blood,
        ["OverlayArt.pause_btn"] = OverlayArt.pause_btn,
        ["OverlayArt.pause_bg"] = OverlayArt.pause_bg,
        ["OverlayArt.resume_btn"] = OverlayArt.resume_btn,
        ["OverlayArt.restart_btn"] = OverlayArt.restart_btn,
        ["OverlayArt.menu_btn"] = OverlayArt.menu_btn,
        ["OverlayArt.losed_bg"] = OverlayArt.losed_bg,
        ["OverlayArt.losed_menu_btn"] = OverlayArt.losed_menu_btn,
        ["OverlayArt.losed_menu_restart"] = OverlayArt.losed_menu_restart,
        ["MenuArt.race_btn"] = MenuArt.race_btn,
        ["MenuArt.leaderboard_btn"] = MenuArt.leaderboard_btn,
        ["MenuArt.option_btn"] = MenuArt.option_btn,
        ["MenuArt.exit_btn"] = MenuArt.exit_btn,
        ["MenuArt.rateme"] = MenuArt.rateme,
        ["MenuArt.help"] = MenuArt.help,
        ["MenuArt.back_btn"] = MenuArt.back_btn,
        ["MenuArt.myrank_btn"] = MenuArt.myrank_btn,
        ["MenuArt.toprank_btn"] = MenuArt.toprank_btn,
        ["MenuArt.menu_play_first"] = MenuArt.menu_play_first,
        ["MenuArt.menu_bg_item"] = MenuArt.menu_bg_item,
        ["MenuArt.leaderboard_item_bg"] = MenuArt.leaderboard_item_bg,
        ["MenuArt.QualityMark"] = MenuArt.QualityMark,
        ["GarageArt.back_btn"] = GarageArt.back_btn,
        ["GarageArt.play_btn"] = GarageArt.play_btn,
        ["GarageArt.left_btn"] = GarageArt.left_btn,
        ["GarageArt.right_btn"] = GarageArt.right_btn,
        ["GarageArt.speed1"] = GarageArt.speed1,
        ["GarageArt.speed2"] = GarageArt.speed2,
        ["GarageArt.speed3"] = GarageArt.speed3,
        ["GarageArt.speed4"] = GarageArt.speed4,
        ["GarageArt.speed5"] = GarageArt.speed5,
        ["GarageArt.lock_car"] = GarageArt.lock_car,
        ["GarageArt.hp2"] = GarageArt.hp2,
        ["GarageArt.hp3"] = GarageArt.hp3,
    };

    // The rectangle each screen draws the texture into (width, height).
    public static TheoryData<string, int, int> DrawnSizes => new()
    {
        { "HudArt.transformer_icon", 64, 64 },
        { "HudArt.magnet_icon", 64, 64 },
        { "HudArt.Translogo", 200, 200 },
        { "HudArt.health1", 200, 50 },
        { "HudArt.health2", 200, 50 },
        { "HudArt.health3", 200, 50 },
        { "OverlayArt.coins_bg", 155, 75 },
        { "OverlayArt.blood", 480, 800 },
        { "OverlayArt.pause_btn", 82, 83 },
        { "OverlayArt.pause_bg", 450, 450 },
        { "OverlayArt.resume_btn", 200, 65 },
        { "OverlayArt.restart_btn", 200, 65 },
        { "OverlayArt.menu_btn", 200, 65 },
        { "OverlayArt.losed_bg", 447, 450 },
        { "OverlayArt.losed_menu_btn", 100, 100 },
        { "OverlayArt.losed_menu_restart", 100, 100 },
        { "MenuArt.race_btn", 300, 140 },
        { "MenuArt.leaderboard_btn", 180, 90 },
        { "MenuArt.option_btn", 180, 90 },
        { "MenuArt.exit_btn", 180, 90 },
        { "MenuArt.rateme", 72, 72 },
        { "MenuArt.help", 72, 72 },
        { "MenuArt.back_btn", 88, 88 },
        { "MenuArt.myrank_btn", 80, 88 },
        { "MenuArt.toprank_btn", 88, 88 },
        { "MenuArt.menu_play_first", 186, 60 },
        { "MenuArt.menu_bg_item", 472, 459 },
        { "MenuArt.leaderboard_item_bg", 400, 56 },
        { "MenuArt.QualityMark", 200, 40 },
        { "GarageArt.back_btn", 150, 65 },
        { "GarageArt.play_btn", 150, 65 },
        { "GarageArt.left_btn", 60, 65 },
        { "GarageArt.right_btn", 60, 65 },
        { "GarageArt.speed1", 230, 40 },
        { "GarageArt.speed2", 230, 40 },
        { "GarageArt.speed3", 230, 40 },
        { "GarageArt.speed4", 230, 40 },
        { "GarageArt.speed5", 230, 40 },
        { "GarageArt.lock_car", 81, 122 },
        { "GarageArt.hp2", 200, 50 },
        { "GarageArt.hp3", 200, 50 },
    };

    [Theory]
    [MemberData(nameof(DrawnSizes))]
    public void Texture_is_painted_at_the_size_its_screen_draws_it(string field, int width, int height)
    {
        // A row whose key has no entry in ScreenTextures fails here with a KeyNotFoundException.
        var texture = ScreenTextures[field];

        // The match is exact, so the texture is drawn pixel for pixel and not scaled by its
        // screen.
        Assert.Equal((width, height), (texture.Width, texture.Height));
    }

    [Fact]
    public void All_holds_every_screen_texture_and_style_frame_once_under_unique_names()
    {
        var all = GameTextures.All;
        // OfType drops the null backgrounds of styles that have no frame, as well as anything that
        // is not a Texture.
        var frames = GameStyles.All.SelectMany(s => new[] { s.Background, s.ActiveBackground }).OfType<Texture>();

        // The size test finds a row without a texture but not a texture without a row; equal
        // counts close that gap as long as no row is repeated.
        Assert.Equal(ScreenTextures.Count, DrawnSizes.Count());
        Assert.All(ScreenTextures.Values.Concat(frames), t => Assert.Contains(t, all));
        Assert.Equal(all.Count, all.Distinct().Count());
        // Ordinal comparison treats names that differ only in case as different names.
        Assert.Equal(all.Count, all.Select(t => t.Name).Distinct(StringComparer.Ordinal).Count());
    }

    [Fact]
    public void Label_styles_neither_clip_nor_wrap_so_small_labels_read_whole()
    {
        // Many labels are 30 x 20 pixels holding a longer word (titles, leaderboard rows, the score).
        GuiStyle[] labels =
        [
            HudArt.text_score, OverlayArt.text_lose, OverlayArt.text_lose_alert, MenuArt.Textz, MenuArt.TextSmall,
            GarageArt.TextSLC, GarageArt.textCoins, GarageArt.textCoins1, GameStyles.DefaultSkin.Label,
        ];

        // The style's name is passed as the message, so a failure tells which label is at fault.
        Assert.All(labels, s => Assert.False(s.Clip || s.WordWrap, s.Name));
        // This covers all styles and not only the labels; a font size left at zero fails as well.
        Assert.All(GameStyles.All, s => Assert.True(s.FontSize is >= 8 and <= 96, s.Name));
    }

    [Fact]
    public void Every_shape_lies_on_its_canvas_and_every_caption_inside_it()
    {
        foreach (var texture in GameTextures.All)
        {
            var canvas = new Rect(0, 0, texture.Width, texture.Height);
            foreach (var shape in texture.Design.Shapes)
            {
                // A caption must lie wholly on the canvas or its text would be cut. Other shapes
                // may run over the edge and only have to show in part.
                if (shape is Caption caption)
                    Assert.True(Inside(caption.Area, canvas), $"{texture.Name}: caption \"{caption.Text}\" at {caption.Area}");
                else
                    Assert.True(Touches(Bounds(shape), canvas), $"{texture.Name}: {shape} lies off the canvas");
            }
        }
    }

    /// <summary>
    /// The pointer mapping and the drawn thumb take their widths from two separate values, so
    /// changing one in a skin means changing the other.
    /// </summary>
    [Fact]
    public void Slider_skins_thumb_width_matches_its_thumb_frame()
    {
        // The GUI maps the pointer to a value with SliderThumbWidth; a wider or narrower frame would drift from it.
        foreach (var skin in GameStyles.Skins)
            Assert.Equal(skin.SliderThumbWidth, skin.HorizontalSliderThumb.Background!.Width);
    }

    /// <summary>
    /// Allows one pixel of overhang on each side: on a 200 x 50 canvas an area from -1 to 201
    /// across passes, while one that starts at -1.5 fails.
    /// </summary>
    private static bool Inside(Rect r, Rect canvas) =>
        r.x >= canvas.x - 1 && r.y >= canvas.y - 1 && r.xMax <= canvas.xMax + 1 && r.yMax <= canvas.yMax + 1;

    /// <summary>
    /// The comparisons are strict, so sharing an edge is not enough: a shape that ends at x = 0 or
    /// begins at x = 64 on a 64-wide canvas counts as off it.
    /// </summary>
    private static bool Touches(Rect r, Rect canvas) =>
        r.xMax > canvas.x && r.yMax > canvas.y && r.x < canvas.xMax && r.y < canvas.yMax;

    /// <summary>
    /// Gives the upright rectangle around a shape in canvas coordinates. Captions are not handled,
    /// so the caller has to sort them out first.
    /// </summary>
    private static Rect Bounds(DesignShape shape)
    {
        switch (shape)
        {
            case FillRect r: return r.Area;
            case FillEllipse e: return e.Area;
            // A ring around (32, 32) with outer radius 10 gives a rectangle at (22, 22) of 20 x
            // 20.
            case Ring g: return new Rect(g.Center.X - g.OuterRadius, g.Center.Y - g.OuterRadius, 2 * g.OuterRadius, 2 * g.OuterRadius);
            case StrokeLine l:
                // Min and Abs make the direction of the line irrelevant, and adding the width
                // gives a level or upright line some extent. From (10, 5) to (2, 5) with width 4
                // the result is (2, 5) with 12 x 4.
                return new Rect(MathF.Min(l.From.X, l.To.X), MathF.Min(l.From.Y, l.To.Y),
                    MathF.Abs(l.To.X - l.From.X) + l.Width, MathF.Abs(l.To.Y - l.From.Y) + l.Width);
            case FillPolygon p:
                // The corners come from the extremes of the points, in any order. A polygon
                // without points makes Min throw.
                var x0 = p.Points.Min(v => v.X);
                var y0 = p.Points.Min(v => v.Y);
                return new Rect(x0, y0, p.Points.Max(v => v.X) - x0, p.Points.Max(v => v.Y) - y0);
            // A new kind of shape has to be added above; until then a texture that uses it fails
            // the test instead of passing unchecked.
            default: throw new InvalidOperationException($"Unknown shape {shape}");
        }
    }
}
