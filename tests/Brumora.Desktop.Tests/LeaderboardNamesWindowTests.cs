using System.Text;
using System.Text.Json.Nodes;
using Brumora.Desktop.Gui;
using Brumora.Leaderboard.Service;
using HarfBuzzSharp;
using HbBuffer = HarfBuzzSharp.Buffer;

namespace Brumora.Desktop.Tests;

/// <summary>
/// The leaderboard view in the real window, with other players' names in several scripts: each name is drawn with
/// real glyphs. What a missing glyph looks like is learnt from two rows of the same list, one named with characters
/// that no font has (boxes) and one named "???", and looked for in the name under test.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class LeaderboardNamesWindowTests : IDisposable
{
    private const string Name = "Жук Ωμέγα 小林€";
    private const string Boxes = "\u0378\u0378\u0378";   // unassigned: no font has them
    private const string Questions = "???";
    private const int NameLeft = 146, NameRight = 355;

    private readonly string _dir = Directory.CreateTempSubdirectory("brumora-names-").FullName;
    private bool _passed;

    [WindowFact(typesKeys: true)]
    public async Task Names_in_any_script_are_drawn_with_real_glyphs()
    {
        var data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        // The built-in leaderboard's database, with the three players above this one (who has no score yet).
        await Board(data, [(Name, "rival900", 900), (Boxes, "rival800", 800), (Questions, "rival700", 700)]);
        File.WriteAllText(Path.Combine(data, "preferences.json"),
            new JsonObject { ["device_id"] = "namestest0000", ["username"] = "Tester" }.ToJsonString());

        // Open the leaderboard once the menu's buttons have come in (again a little later, in case they came in late
        // on a busy machine: the view has no button there), and look when its lists are in.
        var png = Path.Combine(_dir, "leaderboard.png");
        string[][] click = [["mousedown", "1"], ["sleep", "0.15"], ["mouseup", "1"]];
        var run = DesktopProgram.RunWithXdotool(
            [["sleep", "3.5"], ["mousemove", "--window", "$W", "85", "545"], ["sleep", "0.5"], .. click, ["sleep", "2"], .. click],
            TimeSpan.FromSeconds(120),
            "--scene", "menu", "--data-dir", data, "--seed", "1", "--exit-after", "10", "--screenshot", png,
            "--set", "ads.enabled=false").Succeeded();
        var image = PngImage.Load(png);

        // Rows 0 to 2 of the list, whichever of the two lists arrived: the name, the boxes, the question marks.
        var name = Ink(image, Row(0));
        var boxes = Ink(image, Row(1));
        var questions = Ink(image, Row(2));
        var box = FirstGlyph(boxes);
        var question = FirstGlyph(questions);
        Assert.True(box is not null && question is not null, $"the reference rows are not drawn ({_dir})");
        Assert.True(Hollow(box), "the row of characters without a font does not show boxes");
        Assert.True(Glyphs(name) >= 8, $"the name is not drawn: {Glyphs(name)} glyphs ({_dir})");
        Assert.False(Contains(name, box), $"the name shows a box for a missing glyph ({png})");
        Assert.False(Contains(name, question), $"the name shows '?' for a missing glyph ({png})");

        var missing = run.Errors.Split('\n').Where(l => l.Contains("no installed font has", StringComparison.Ordinal)).ToList();
        Assert.True(missing.Count == 1 && missing[0].Contains("U+0378", StringComparison.Ordinal), string.Join('\n', missing));
        // raylib's own messages are the log's business, not standard output's.
        Assert.DoesNotContain("WARNING", run.Output);
        Assert.DoesNotContain("FONT:", run.Output);
        _passed = true;
    }

    [WindowFact(typesKeys: true)]
    public async Task Names_whose_font_is_read_while_the_screen_stands_still_are_drawn_once_it_is_in()
    {
        var data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        // The top seven are named in Chinese, the player's neighbours in Latin letters: the fallback font for the
        // Chinese is read only once the top list shows, on a leaderboard view that has come to rest.
        string[] top = ["小林", "東京", "中文", "上海", "北京", "大阪", "名古屋"];
        await Board(data, [
            .. top.Select((n, i) => (n, $"top{i}", 9000 - 100 * i)),
            .. Enumerable.Range(0, 10).Select(i => ($"Rider {i}", $"near{i}", 500 - 10 * i)),
            ("Tester", "stilltest0000", 100),
        ]);
        File.WriteAllText(Path.Combine(data, "preferences.json"),
            new JsonObject { ["device_id"] = "stilltest0000", ["username"] = "Tester", ["top_score"] = 100 }.ToJsonString());

        var png = Path.Combine(_dir, "top.png");
        string[][] click = [["mousedown", "1"], ["sleep", "0.15"], ["mouseup", "1"]];
        DesktopProgram.RunWithXdotool(
            [["sleep", "3.5"], ["mousemove", "--window", "$W", "85", "545"], ["sleep", "0.5"], .. click, ["sleep", "2"], .. click,
             ["sleep", "2.5"], ["mousemove", "--window", "$W", "144", "664"], ["sleep", "0.3"], .. click, ["sleep", "3"]],
            TimeSpan.FromSeconds(120),
            "--scene", "menu", "--data-dir", data, "--seed", "1", "--exit-after", "16", "--screenshot", png,
            "--set", "ads.enabled=false").Succeeded();

        var image = PngImage.Load(png);
        for (var r = 0; r < 3; r++)
            Assert.True(Glyphs(Ink(image, Row(r))) >= 2, $"row {r} of the top list ({top[r]}) is blank ({png})");
        _passed = true;
    }

    [WindowFact(typesKeys: true)]
    public async Task A_name_as_long_as_a_name_may_be_stops_short_of_the_score_column()
    {
        var data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        await Board(data, [(new string('W', 25), "rival", 1234567)]);
        File.WriteAllText(Path.Combine(data, "preferences.json"),
            new JsonObject { ["device_id"] = "longtest0000", ["username"] = "Tester" }.ToJsonString());

        // The leaderboard (twice, as above), then its top list, whose first row is the long name.
        var png = Path.Combine(_dir, "long.png");
        string[][] click = [["mousedown", "1"], ["sleep", "0.15"], ["mouseup", "1"]];
        DesktopProgram.RunWithXdotool(
            [["sleep", "3.5"], ["mousemove", "--window", "$W", "85", "545"], ["sleep", "0.5"], .. click, ["sleep", "2"], .. click,
             ["sleep", "2"], ["mousemove", "--window", "$W", "144", "664"], ["sleep", "0.3"], .. click, ["sleep", "1"]],
            TimeSpan.FromSeconds(120),
            "--scene", "menu", "--data-dir", data, "--seed", "1", "--exit-after", "11", "--screenshot", png,
            "--set", "ads.enabled=false").Succeeded();
        var image = PngImage.Load(png);
        static bool White((byte R, byte G, byte B, byte A) p) => p.R > 170 && p.G > 170 && p.B > 170;
        var top = Row(0) - 3;
        Assert.True(image.Count(NameLeft, top, 340, top + 24, White) > 300, $"the name is not drawn ({png})");
        Assert.True(image.Count(352, top, 359, top + 24, White) == 0, $"the name runs into the score column ({png})");
        Assert.True(image.Count(360, top, 460, top + 24, White) > 100, $"the score is not drawn ({png})");
        _passed = true;
    }

    public static TheoryData<string, string, string> Scripts() => new()
    {
        { "Hebrew", "שלום עולם", "Hebr" },
        { "Arabic", "محمد علي", "Arab" },
        { "Devanagari", "क्षत्रिय राज", "Deva" },
        { "emoji", "🚀🔥🏍", "Zyyy" },
    };

    [WindowFact(typesKeys: true)]
    public async Task Names_in_scripts_that_join_reorder_or_read_right_to_left_are_drawn_as_the_shaper_shapes_them()
    {
        var data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        var names = Scripts().Select(row => (string)row[1]).ToArray();
        await Board(data, names.Select((n, i) => (n, $"script{i}", 900 - 100 * i)));
        File.WriteAllText(Path.Combine(data, "preferences.json"),
            new JsonObject { ["device_id"] = "scriptstest00", ["username"] = "Tester" }.ToJsonString());

        var png = Path.Combine(_dir, "scripts.png");
        string[][] click = [["mousedown", "1"], ["sleep", "0.15"], ["mouseup", "1"]];
        DesktopProgram.RunWithXdotool(
            [["sleep", "3.5"], ["mousemove", "--window", "$W", "85", "545"], ["sleep", "0.5"], .. click, ["sleep", "2"], .. click],
            TimeSpan.FromSeconds(120),
            "--scene", "menu", "--data-dir", data, "--seed", "1", "--exit-after", "10", "--screenshot", png,
            "--set", "ads.enabled=false").Succeeded();
        var image = PngImage.Load(png);

        var fonts = new FontSet(null, builtIn: false, log: null);
        var report = new List<string>();
        foreach (var row in Scripts())
        {
            var (what, name, script) = ((string)row[0], (string)row[1], (string)row[2]);
            var r = Array.IndexOf(names, name);
            var drawn = Ink(image, Row(r));
            var shaped = Reference(fonts, name, script, shaped: true);
            var naive = Reference(fonts, name, script, shaped: false);
            var (match, _) = BestOverlap(drawn, shaped);
            var (wrong, _) = BestOverlap(drawn, naive);
            report.Add($"{what}: {match:0.00} against the shaper's picture, {wrong:0.00} against the letters unshaped in typing order");
            Assert.True(match >= 0.8, $"{what} is not drawn as the shaper shapes it ({png}):\n{string.Join('\n', report)}");
            // Where shaping changes the picture (order, joined forms, conjuncts), the drawing is the shaped one.
            if (script != "Zyyy")
                Assert.True(match > wrong + 0.2, $"{what} looks as much like the unshaped letters ({png}):\n{string.Join('\n', report)}");
        }
        _passed = true;
    }

    /// <summary>
    /// The name as HarfBuzz shapes it as one run in its script's direction (or, unshaped, each letter's own glyph in
    /// typing order), with the glyphs of the first installed font that has all its letters, as a mask of the fill.
    /// </summary>
    private static bool[,] Reference(FontSet fonts, string name, string script, bool shaped)
    {
        const int size = 17;
        var letters = name.EnumerateRunes().Select(r => r.Value).Where(c => c != ' ').ToArray();
        TrueTypeGlyphSource? source = null;
        foreach (var s in fonts.Sources.OfType<TrueTypeGlyphSource>())
        {
            while (letters.Any(c => s.Find(c) == GlyphPresence.Pending)) s.WaitUntilSettled();
            if (letters.All(c => s.Find(c) == GlyphPresence.Present)) { source = s; break; }
        }
        Assert.True(source is not null, $"no installed font has all of {name}: run .ci/desktop-deps.sh as root.");
        var glyphs = new List<(uint Glyph, float X, float Y)>();
        var pen = 0f;
        if (shaped)
        {
            using var buffer = new HbBuffer();
            buffer.AddUtf16(name);
            buffer.Script = Script.Parse(script);
            buffer.Direction = script is "Hebr" or "Arab" ? Direction.RightToLeft : Direction.LeftToRight;
            source.Sized(size).Shape(buffer);
            var positions = buffer.GetGlyphPositionSpan();
            var infos = buffer.GetGlyphInfoSpan();
            for (var i = 0; i < infos.Length; i++)
            {
                glyphs.Add((infos[i].Codepoint, pen + positions[i].XOffset / 64f, -positions[i].YOffset / 64f));
                pen += positions[i].XAdvance / 64f;
            }
        }
        else
            foreach (var rune in name.EnumerateRunes())
            {
                var g = (uint)source.NominalGlyph(rune.Value);
                glyphs.Add((g, pen, 0));
                pen += source.Render((int)g, size).Advance;
            }

        var baseline = 16;
        var mask = new bool[(int)pen + 8, 30];
        foreach (var (glyph, x, y) in glyphs)
        {
            var b = source.Render((int)glyph, size);
            for (var v = 0; v < b.Height; v++)
                for (var u = 0; u < b.Width; u++)
                {
                    int mx = (int)MathF.Round(x) + b.OffsetX + u + 4, my = baseline + (int)MathF.Round(y) + b.OffsetY + v;
                    // Where the white fill shows through its dark outline on screen.
                    if (b.Coverage[v * b.Width + u] > 165 && mx >= 0 && my >= 0 && mx < mask.GetLength(0) && my < mask.GetLength(1))
                        mask[mx, my] = true;
                }
        }
        return mask;
    }

    /// <summary>The best overlap (intersection over union) of the reference anywhere along the row, and where.</summary>
    private static (double Score, int X) BestOverlap(bool[,] drawn, bool[,] reference)
    {
        var best = (Score: 0.0, X: 0);
        for (var dx = -4; dx + 4 < drawn.GetLength(0); dx++)
            for (var dy = -12; dy <= 8; dy++)
            {
                int both = 0, either = 0;
                for (var x = 0; x < drawn.GetLength(0); x++)
                    for (var y = 0; y < drawn.GetLength(1); y++)
                    {
                        int rx = x - dx, ry = y - dy;
                        var r = rx >= 0 && ry >= 0 && rx < reference.GetLength(0) && ry < reference.GetLength(1) && reference[rx, ry];
                        if (r && drawn[x, y]) both++;
                        if (r || drawn[x, y]) either++;
                    }
                var score = either == 0 ? 0 : both / (double)either;
                if (score > best.Score) best = (score, dx);
            }
        return best;
    }

    /// <summary>The built-in leaderboard's database in the data directory, with these players' scores.</summary>
    private static async Task Board(string data, IEnumerable<(string Name, string Device, int Score)> players)
    {
        await using var board = await LeaderboardServer.StartAsync(new LeaderboardServerOptions
        {
            DatabasePath = Path.Combine(data, "leaderboard.db"),
            SubmissionsPerMinute = 0,
        });
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        foreach (var (name, device, score) in players)
        {
            var encoded = Convert.ToBase64String(Encoding.UTF8.GetBytes(name)).Replace("/", "%2F", StringComparison.Ordinal);
            await http.GetStringAsync($"{board.BaseAddress}leaderboardudid/savedata/qelvandor/{device}/{encoded}/{score}/0/0");
        }
    }

    private static int Row(int r) => 335 + 40 * r;

    /// <summary>
    /// Where the row's text is white (the fill of the outlined glyphs), as a mask over the name's column and the
    /// line's height (the highlight bar of the fourth row begins just below the third).
    /// </summary>
    private static bool[,] Ink(PngImage image, int top, int above = 3, int height = 24)
    {
        var mask = new bool[NameRight - NameLeft, height];
        for (var y = 0; y < height; y++)
            for (var x = 0; x < NameRight - NameLeft; x++)
            {
                var p = image[NameLeft + x, top - above + y];
                mask[x, y] = p.R > 170 && p.G > 170 && p.B > 170;
            }
        return mask;
    }

    private static bool Column(bool[,] m, int x)
    {
        for (var y = 0; y < m.GetLength(1); y++)
            if (m[x, y]) return true;
        return false;
    }

    /// <summary>Runs of inked columns: about one per glyph.</summary>
    private static int Glyphs(bool[,] m)
    {
        var n = 0;
        for (var x = 0; x < m.GetLength(0); x++)
            if (Column(m, x) && (x == 0 || !Column(m, x - 1))) n++;
        return n;
    }

    /// <summary>The first glyph's ink, cut to its bounding box.</summary>
    private static bool[,]? FirstGlyph(bool[,] m)
    {
        var x0 = 0;
        while (x0 < m.GetLength(0) && !Column(m, x0)) x0++;
        if (x0 == m.GetLength(0)) return null;
        var x1 = x0;
        while (x1 < m.GetLength(0) && Column(m, x1)) x1++;
        int y0 = int.MaxValue, y1 = -1;
        for (var x = x0; x < x1; x++)
            for (var y = 0; y < m.GetLength(1); y++)
                if (m[x, y])
                {
                    y0 = Math.Min(y0, y);
                    y1 = Math.Max(y1, y + 1);
                }
        var glyph = new bool[x1 - x0, y1 - y0];
        for (var x = 0; x < glyph.GetLength(0); x++)
            for (var y = 0; y < glyph.GetLength(1); y++)
                glyph[x, y] = m[x0 + x, y0 + y];
        return glyph;
    }

    private static bool Hollow(bool[,] g) =>
        g.GetLength(0) >= 4 && g.GetLength(1) >= 6 && g[0, g.GetLength(1) / 2] && !g[g.GetLength(0) / 2, g.GetLength(1) / 2];

    /// <summary>Whether the template appears anywhere in the mask, nearly pixel for pixel.</summary>
    private static bool Contains(bool[,] m, bool[,] t)
    {
        int tw = t.GetLength(0), th = t.GetLength(1);
        var inked = 0;
        foreach (var v in t) if (v) inked++;
        for (var dx = 0; dx + tw <= m.GetLength(0); dx++)
            for (var dy = 0; dy + th <= m.GetLength(1); dy++)
            {
                var same = 0;
                for (var x = 0; x < tw; x++)
                    for (var y = 0; y < th; y++)
                        if (m[dx + x, dy + y] == t[x, y] && t[x, y]) same++;
                var extra = 0;
                for (var x = 0; x < tw; x++)
                    for (var y = 0; y < th; y++)
                        if (m[dx + x, dy + y] && !t[x, y]) extra++;
                if (same >= inked * 0.95 && extra <= inked * 0.1) return true;
            }
        return false;
    }

    public void Dispose()
    {
        // A failed run keeps its screenshot for a look.
        if (!_passed) return;
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException) { }
    }
}
