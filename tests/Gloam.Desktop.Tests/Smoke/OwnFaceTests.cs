using System.Text.Json;
using Gloam.Desktop.Window;
using Gloam.Platform.App;
using Gloam.Platform.Kits.Consent;
using Gloam.Platform.Storage;
using Gloam.Platform.UI;
using Xunit.Abstractions;

using Gloam.Testing;

namespace Gloam.Desktop.Tests.Smoke;

/// <summary>The game's own face: it has a glyph for every character the game shows, and the window draws with it when no font is to be found.</summary>
public sealed class OwnFaceTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each case has its own folder, and Dispose
    /// removes it.
    /// </summary>
    private readonly string _temp = Path.Combine(Path.GetTempPath(), "gloam-face-" + Guid.NewGuid().ToString("N"));
    private readonly ITestOutputHelper _out;

    public OwnFaceTests(ITestOutputHelper output) { _out = output; Directory.CreateDirectory(_temp); }

    public void Dispose() { try { Directory.Delete(_temp, true); } catch (IOException) { } }

    private static IEnumerable<string> SceneTexts()
    {
        var folder = SceneLibrary_Folder();
        foreach (var file in Directory.EnumerateFiles(folder, "*.json", SearchOption.AllDirectories))
        {
            // Comments and trailing commas are accepted, so scene files containing them do not
            // stop the scan.
            using var doc = JsonDocument.Parse(File.ReadAllBytes(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            foreach (var s in Strings(doc.RootElement)) yield return s;
        }
    }

    private static string SceneLibrary_Folder() =>
        Gloam.Platform.SceneFiles.SceneLibrary.Locate() ?? throw new InvalidOperationException("no scenes folder");

    /// <summary>
    /// Walks the JSON tree depth first and yields string values stored under text, label or
    /// message, at any depth. Strings under other names, or directly in an array, are not yielded.
    /// </summary>
    private static IEnumerable<string> Strings(JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var p in e.EnumerateObject())
                {
                    if (p.Name is "text" or "label" or "message" && p.Value.ValueKind == JsonValueKind.String) yield return p.Value.GetString()!;
                    foreach (var s in Strings(p.Value)) yield return s;
                }
                break;
            case JsonValueKind.Array:
                foreach (var i in e.EnumerateArray()) foreach (var s in Strings(i)) yield return s;
                break;
        }
    }

    [Fact]
    public void Every_character_the_game_shows_has_a_glyph()
    {
        var face = new StrokeFont();
        var dialog = ConsentDialogs.For(new Gloam.Platform.Engine()).CreateTermsOfServiceDialog();
        // Range(32, 95) runs from 32 to 126, the printable ASCII characters, so these are required
        // even if no scene uses them.
        var texts = SceneTexts().Concat(new[] { dialog.Title, dialog.Text, dialog.AcceptLabel, AdOverlay_Title, CalibrationScreenText })
            .Concat(Enumerable.Range(32, 95).Select(c => ((char)c).ToString()));
        // Control characters such as line breaks are left out because they need no glyph.
        var missing = texts.SelectMany(t => t).Where(c => !char.IsControl(c) && !face.Covers(c)).Distinct().ToList();
        Assert.True(missing.Count == 0, "no glyph for: " + string.Join(" ", missing));
    }

    /// <summary>Accented letters of many languages in a few lines, and the signs of Latin-1.</summary>
    public const string Pangram =
        "Příliš žluťoučký kůň úpěl ďábelské ódy. Zażółć gęślą jaźń. Falsches Üben von Xylophonmusik quält jeden größeren Zwerg. "
        + "Ærøskøbing, Œuvre, façade, señor, déjà vu, Łódź, İstanbul, Ŋ ŋ ĸ ŉ ſ Ħ ħ Ŧ ŧ Ĳ ĳ Ŀ ŀ Đ Þ þ ð. ¿Qué? ¡Sí! «Ça va» 3½ °C ± 2 µ ¼ ¾ © ® § ¶ · ¢ £ ¥ ¤ ª º ² ³ ¹ × ÷ ¬ ¦ ¯ ¨ ¸";

    /// <summary>Each letter of Latin-1 and Latin Extended-A that is a plain letter with a mark, followed by that plain letter.</summary>
    private const string AccentedLetters = "ÀAÁAÂAÃAÄAÅAÇCÈEÉEÊEËEÌIÍIÎIÏIÑNÒOÓOÔOÕOÖOÙUÚUÛUÜUÝYàaáaâaãaäaåaçcèeéeêeëeìiíiîiïiñnòoóoôoõoöoùuúuûuüuýyÿyĀAāaĂAăaĄAąaĆCćcĈCĉcĊCċcČCčcĎDďdĒEēeĔEĕeĖEėeĘEęeĚEěeĜGĝgĞGğgĠGġgĢGģgĤHĥhĨIĩiĪIīiĬIĭiĮIįiİIĴJĵjĶKķkĹLĺlĻLļlĽLľlŃNńnŅNņnŇNňnŌOōoŎOŏoŐOőoŔRŕrŖRŗrŘRřrŚSśsŜSŝsŞSşsŠSšsŢTţtŤTťtŨUũuŪUūuŬUŭuŮUůuŰUűuŲUųuŴWŵwŶYŷyŸYŹZźzŻZżzŽZžz";

    /// <summary>Every character of Latin-1 and Latin Extended-A that prints.</summary>
    private static IEnumerable<char> LatinRanges() => Enumerable.Range(0xA0, 0x180 - 0xA0).Select(c => (char)c);

    [Fact]
    public void Latin_1_and_Latin_Extended_A_have_a_glyph_each()
    {
        var face = new StrokeFont();
        var missing = LatinRanges().Where(c => !face.Covers(c)).Select(c => $"U+{(int)c:X4} {c}").ToList();
        Assert.True(missing.Count == 0, "no glyph for: " + string.Join(", ", missing));
    }

    /// <summary>
    /// Every character the scenes show and the pangram, drawn into a small picture of its own: each
    /// leaves ink; an accented letter is its plain letter with more ink above or below it; and no
    /// two letters of the two ranges come out the same (but the few drawn alike on purpose).
    /// </summary>
    [Fact]
    public void Every_character_of_the_scenes_and_an_accented_pangram_draws_as_a_glyph_of_its_own()
    {
        var face = new StrokeFont();
        var shown = SceneTexts().Append(Pangram).SelectMany(t => t).Where(c => !char.IsControl(c) && !char.IsWhiteSpace(c) && c != '\u00AD').Distinct().ToList();
        Assert.Contains('ł', shown);
        var blank = shown.Where(c => Ink(face, c).Count == 0).ToList();
        Assert.True(blank.Count == 0, "no ink for: " + string.Join(" ", blank));

        var marked = 0;
        for (var i = 0; i + 1 < AccentedLetters.Length; i += 2)
        {
            var c = AccentedLetters[i];
            var d = AccentedLetters[i + 1].ToString();
            marked++;
            var plain = Ink(face, d[0]);
            var accented = Ink(face, c);
            Assert.True(accented.IsSupersetOf(plain.Where(p => !(d[0] is 'i' or 'j' && p.Y > 4))), $"{c} does not hold its plain letter {d[0]}");
            Assert.True(accented.Count > plain.Count, $"{c} draws no mark on {d[0]}");
        }
        Assert.Equal(161, marked); // every accented letter of the two ranges was looked at

        var alike = new[] { "Ð Đ" };
        var seen = new Dictionary<string, char>();
        foreach (var c in LatinRanges().Concat(Enumerable.Range('!', '~' - '!' + 1).Select(i => (char)i)))
        {
            if (c is '\u00A0' or '\u00AD' or '\u00B4') continue; // a space, a hyphen, an apostrophe
            var key = string.Join(";", Ink(face, c).OrderBy(p => p.X).ThenBy(p => p.Y));
            if (seen.TryGetValue(key, out var other) && !alike.Contains($"{other} {c}"))
                Assert.Fail($"{other} and {c} draw the same");
            seen[key] = c;
        }
    }

    /// <summary>The cells of a grid of quarter units that a glyph's strokes pass through.</summary>
    private static HashSet<(int X, int Y)> Ink(StrokeFont face, char c)
    {
        var cells = new HashSet<(int, int)>();
        foreach (var stroke in face.StrokesOf(c))
        {
            if (stroke.Length == 1) cells.Add(Cell(stroke[0]));
            for (var i = 0; i + 1 < stroke.Length; i++)
                for (var t = 0f; t <= 1f; t += 0.02f) cells.Add(Cell(System.Numerics.Vector2.Lerp(stroke[i], stroke[i + 1], t)));
        }
        return cells;
    }

    private static (int, int) Cell(System.Numerics.Vector2 p) => ((int)MathF.Round(p.X * 4), (int)MathF.Round(p.Y * 4));

    /// <summary>
    /// Taken from the game's own constants, so a change of wording is checked without editing this
    /// test.
    /// </summary>
    private const string AdOverlay_Title = Gloam.Platform.Kits.Ads.AdOverlay.Title;
    private const string CalibrationScreenText = Game.Shell.CalibrationScreen.Instruction;

    [VirtualDisplayTheory]
    [InlineData("level0")]
    [InlineData("C2_BombSquad")]
    public void The_menus_and_the_hud_are_lettered_with_no_system_font_to_be_found(string scene)
    {
        GameProcess.RequireVirtualDisplay();
        var prefs = Path.Combine(_temp, "prefs");
        using (var store = new FileProgressStore(prefs, new Log())) { store.SetInt("policy", 1); store.Flush(); }
        var look = LookSettings.Load(prefs, new Log());
        look.calibrated = true;
        look.Save();
        var shot = Path.Combine(_temp, scene + ".png");
        var empty = Directory.CreateDirectory(Path.Combine(_temp, "no-fonts")).FullName;
        GameProcess.Result r = default!;
        for (var attempt = 0; attempt < 3; attempt++)
        {
            r = GameProcess.Run(new[] { "--scene", scene, "--frames", "20", "--screenshot", shot, "--prefs", prefs }, underVirtualDisplay: true, psi =>
            {
                // Nothing to find: fontconfig points at an empty folder and fc-match is off the path.
                File.WriteAllText(Path.Combine(empty, "fonts.conf"), "<?xml version=\"1.0\"?><fontconfig><dir>" + empty + "</dir></fontconfig>");
                psi.Environment["FONTCONFIG_FILE"] = Path.Combine(empty, "fonts.conf");
                psi.Environment["PATH"] = "/usr/bin:/bin";
            });
            if (r.ExitCode != 139) break; // the window's rare start-up crash is another story
        }
        Assert.True(r.ExitCode == 0, r.Stderr);
        Assert.DoesNotContain("font", r.Stderr, StringComparison.OrdinalIgnoreCase);

        var png = Png.Read(shot);
        var memory = new MemoryProgressStore();
        memory.SetInt("policy", 1);
        // Where the scene puts its words, there are bright strokes.
        var words = WindowSmokeTests.LayoutOf(scene, memory, calibrated: true).Where(d => d.Element is Text { text.Length: > 3 } or Button { label.Length: > 3 }).ToList();
        Assert.NotEmpty(words);
        var lettered = words.Count(d => Pixels.ShareBrighterThan(png, d.Rect, Pixels.MeanLuma(png, new Rect(0, 0, 40, 40)) + 60) > 0.01f);
        Assert.True(lettered >= Math.Min(3, words.Count), $"{lettered} of {words.Count} texts show letters");
    }
}
