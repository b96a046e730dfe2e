using System.Globalization;
using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Gloam.Desktop.Window;

/// <summary>
/// The game's own face: every character the game shows drawn as strokes, a thin, slightly
/// condensed hand like a note scratched in the dark, so text looks the same on every machine and
/// needs no font file. Glyphs sit on a grid six units tall at the capitals (baseline 0, descenders
/// to -2); each is a few polylines, drawn as lines with rounded joints. Zero carries a slash so it
/// never reads as O. It covers Latin-1 and Latin Extended-A: an accented letter is its plain
/// letter with its mark laid above or below (an i or a j loses its dot for it), and the letters
/// and signs that are no plain letter with a mark (ß, Æ, Ł, ¿, «) have strokes of their own.
/// </summary>
internal sealed class StrokeFont
{
    private const float CapUnits = 6f, Gap = 1.3f, SpaceUnits = 2.6f;

    private readonly Dictionary<char, (Vector2[][] Strokes, float Advance)> _glyphs = new();

    public StrokeFont()
    {
        foreach (var (c, src) in Source) _glyphs[c] = Parse(src);
        foreach (var (c, src) in Latin) _glyphs[c] = Parse(src);
        _glyphs[' '] = _glyphs['\u00A0'] = (Array.Empty<Vector2[]>(), SpaceUnits);
        _glyphs['\u00AD'] = _glyphs['-'];
        for (var i = 0; i + 2 < Composed.Length; i += 3) _glyphs[Composed[i]] = Compose(Composed[i + 1], Composed[i + 2]);
    }

    /// <summary>The strokes of a character's glyph (none for a space), for tests that look at the face without a window.</summary>
    public IReadOnlyList<Vector2[]> StrokesOf(char c) => _glyphs.TryGetValue(c, out var g) ? g.Strokes : [];

    /// <summary>
    /// Each accented letter as three characters: itself, its plain letter, and its mark: ` grave,
    /// ' acute, ^ circumflex, ~ tilde, - macron, u breve, . dot above, : diaeresis, o ring,
    /// " double acute, v caron, , cedilla, ; ogonek.
    /// </summary>
    private const string Composed = "ÀA`ÁA'ÂA^ÃA~ÄA:ÅAoÇC,ÈE`ÉE'ÊE^ËE:ÌI`ÍI'ÎI^ÏI:ÑN~ÒO`ÓO'ÔO^ÕO~ÖO:ÙU`ÚU'ÛU^ÜU:ÝY'àa`áa'âa^ãa~äa:åaoçc,èe`ée'êe^ëe:ìi`íi'îi^ïi:ñn~òo`óo'ôo^õo~öo:ùu`úu'ûu^üu:ýy'ÿy:ĀA-āa-ĂAuăauĄA;ąa;ĆC'ćc'ĈC^ĉc^ĊC.ċc.ČCvčcvĎDvďdvĒE-ēe-ĔEuĕeuĖE.ėe.ĘE;ęe;ĚEvěevĜG^ĝg^ĞGuğguĠG.ġg.ĢG,ģg,ĤH^ĥh^ĨI~ĩi~ĪI-īi-ĬIuĭiuĮI;įi;İI.ĴJ^ĵj^ĶK,ķk,ĹL'ĺl'ĻL,ļl,ĽLvľlvŃN'ńn'ŅN,ņn,ŇNvňnvŌO-ōo-ŎOuŏouŐO\"őo\"ŔR'ŕr'ŖR,ŗr,ŘRvřrvŚS'śs'ŜS^ŝs^ŞS,şs,ŠSvšsvŢT,ţt,ŤTvťtvŨU~ũu~ŪU-ūu-ŬUuŭuuŮUoůuoŰU\"űu\"ŲU;ųu;ŴW^ŵw^ŶY^ŷy^ŸY:ŹZ'źz'ŻZ.żz.ŽZvžzv";

    /// <summary>A plain letter with a mark above it (at the capitals' height or the small letters') or below it.</summary>
    private (Vector2[][], float) Compose(char letter, char mark)
    {
        var (strokes, advance) = _glyphs[letter];
        var list = new List<Vector2[]>(strokes);
        // i and j give up their dot for the mark above.
        if (letter is 'i' or 'j') list.RemoveAll(st => st.Length == 2 && Vector2.DistanceSquared(st[0], st[1]) < 0.05f);
        var width = advance - Gap;
        var cx = width / 2;
        var tall = char.IsUpper(letter) || letter is 'b' or 'd' or 'f' or 'h' or 'k' or 'l' or 't';
        var top = char.IsUpper(letter) ? 6.4f : tall ? 6.3f : 4.6f;
        // A caron on a tall small letter is the apostrophe beside its stem (ď, ľ, ť).
        if (mark == 'v' && tall && !char.IsUpper(letter)) { list.Add([new(width + 0.5f, 6.2f), new(width + 0.2f, 5f)]); return (list.ToArray(), advance + 0.6f); }
        Vector2 P(float x, float y) => new(cx + x, top + y);
        switch (mark)
        {
            case '`': list.Add([P(-0.6f, 1.1f), P(0.4f, 0.2f)]); break;
            case '\'': list.Add([P(-0.4f, 0.2f), P(0.6f, 1.1f)]); break;
            case '^': list.Add([P(-1f, 0.2f), P(0, 1.1f), P(1f, 0.2f)]); break;
            case 'v': list.Add([P(-1f, 1.1f), P(0, 0.2f), P(1f, 1.1f)]); break;
            case '~': list.Add([P(-1.2f, 0.4f), P(-0.5f, 1f), P(0.5f, 0.4f), P(1.2f, 1f)]); break;
            case '-': list.Add([P(-1.1f, 0.6f), P(1.1f, 0.6f)]); break;
            case 'u': list.Add([P(-1f, 1.1f), P(-0.5f, 0.4f), P(0.5f, 0.4f), P(1f, 1.1f)]); break;
            case '.': list.Add([P(0, 0.6f), P(0, 0.6f)]); break;
            case ':': list.Add([P(-0.8f, 0.6f), P(-0.8f, 0.6f)]); list.Add([P(0.8f, 0.6f), P(0.8f, 0.6f)]); break;
            case 'o': list.Add([P(0, 0.1f), P(-0.5f, 0.35f), P(-0.5f, 0.95f), P(0, 1.2f), P(0.5f, 0.95f), P(0.5f, 0.35f), P(0, 0.1f)]); break;
            case '"': list.Add([P(-0.9f, 0.2f), P(-0.2f, 1.1f)]); list.Add([P(0.3f, 0.2f), P(1f, 1.1f)]); break;
            // Below: the cedilla hangs from the middle of the foot, the ogonek from its right.
            case ',': list.Add([new(cx, 0), new(cx, -0.6f), new(cx + 0.8f, -1f), new(cx - 0.2f, -1.7f)]); break;
            case ';': list.Add([new(width - 0.2f, 0), new(width - 0.8f, -0.8f), new(width - 0.3f, -1.6f), new(width + 0.3f, -1.5f)]); break;
        }
        return (list.ToArray(), advance);
    }

    /// <summary>Whether a character has a glyph of its own (typographic quotes and dashes fall back to plain ones).</summary>
    public bool Covers(char c) => _glyphs.ContainsKey(Plain(c));

    /// <summary>Units to pixels: <paramref name="size"/> is the line's pixel size, as a font size.</summary>
    private static float Unit(float size) => size * 0.68f / CapUnits;

    public Vector2 Measure(string text, float size, float spacing)
    {
        if (string.IsNullOrEmpty(text)) return new Vector2(0, size);
        var u = Unit(size);
        var w = 0f;
        foreach (var ch in text) w += Advance(ch) * u + spacing;
        return new Vector2(w - spacing, size);
    }

    public void Draw(string text, Vector2 topLeft, float size, float spacing, RlColor color, bool bold = false, bool italic = false)
    {
        if (string.IsNullOrEmpty(text)) return;
        var u = Unit(size);
        var x = topLeft.X;
        foreach (var ch in text)
        {
            DrawGlyph(Plain(ch), x, topLeft.Y, size, color, bold, italic);
            x += Advance(ch) * u + spacing;
        }
    }

    /// <summary>One glyph's strokes, its left edge at <paramref name="x"/>, the line's top at <paramref name="top"/>.</summary>
    private void DrawGlyph(char c, float x, float top, float size, RlColor color, bool bold, bool italic)
    {
        if (!_glyphs.TryGetValue(c, out var g)) return;
        var u = Unit(size);
        var thick = MathF.Max(1.2f, size * (bold ? 0.085f : 0.064f));
        var baseline = top + size * 0.8f;
        foreach (var stroke in g.Strokes)
        {
            if (stroke.Length == 2 && Vector2.DistanceSquared(stroke[0], stroke[1]) < 0.05f)
            {
                // A dot (of i, j, the full stop): round and a little heavier than the strokes.
                var dot = stroke[0];
                var centre = new Vector2(x + (dot.X + (italic ? dot.Y * 0.2f : 0f)) * u, baseline - dot.Y * u);
                Raylib.DrawCircleV(centre, MathF.Max(1.1f, thick * 0.7f), color);
                continue;
            }
            Vector2? last = null;
            foreach (var p in stroke)
            {
                var slant = italic ? p.Y * 0.2f : 0f;
                var at = new Vector2(x + (p.X + slant) * u, baseline - p.Y * u);
                if (last is { } from) Raylib.DrawLineEx(from, at, thick, color);
                if (thick > 1.6f) Raylib.DrawPoly(at, 8, thick / 2, 0, color);
                last = at;
            }
        }
    }

    // Drawing every stroke as lines and round joints costs a software renderer several
    // milliseconds a frame, so each size of the face is drawn once into a picture of its glyphs
    // and text is then laid down glyph by glyph from it, one textured quad each.
    private sealed class Atlas
    {
        public RenderTexture2D Target;
        public readonly Dictionary<char, Rectangle> Cells = new();
        public float Pad;
        /// <summary>The last frame that drew from it.</summary>
        public long UsedIn;
    }

    // Every window size draws its text at sizes of its own: the pictures of sizes no longer drawn go
    // (at most 24 kept, none undrawn for 300 frames), so a player who resizes the window (or goes
    // fullscreen and back) all evening keeps a handful.
    private const int KeptAtlases = 24;
    private const int KeptUndrawnFrames = 300;

    private readonly Dictionary<(int Size, bool Bold, bool Italic), Atlas> _atlases = new();
    private readonly HashSet<(int Size, bool Bold, bool Italic)> _wanted = new();
    private long _frame;

    private static (int, bool, bool) Key(float size, bool bold, bool italic) => ((int)MathF.Round(size), bold, italic);

    /// <summary>
    /// Draws from the glyph picture of this size when there is one; otherwise strokes it and asks
    /// for the picture, which <see cref="MakeWantedAtlases"/> makes before the next frame is drawn.
    /// </summary>
    public void DrawFast(string text, Vector2 topLeft, float size, float spacing, RlColor color, bool bold = false, bool italic = false)
    {
        if (string.IsNullOrEmpty(text)) return;
        var key = Key(size, bold, italic);
        if (key.Item1 < 6 || key.Item1 > 200) { Draw(text, topLeft, size, spacing, color, bold, italic); return; }
        if (!_atlases.TryGetValue(key, out var atlas))
        {
            _wanted.Add(key);
            Draw(text, topLeft, size, spacing, color, bold, italic);
            return;
        }
        atlas.UsedIn = _frame;
        var k = size / key.Item1;
        var u = Unit(size);
        var texH = atlas.Target.Texture.Height;
        var x = topLeft.X;
        foreach (var ch in text)
        {
            var c = Plain(ch);
            if (atlas.Cells.TryGetValue(c, out var cell))
            {
                var src = new Rectangle(cell.X, texH - cell.Y - cell.Height, cell.Width, -cell.Height);
                var dest = new Rectangle(x - atlas.Pad * k, topLeft.Y - atlas.Pad * k, cell.Width * k, cell.Height * k);
                Raylib.DrawTexturePro(atlas.Target.Texture, src, dest, Vector2.Zero, 0f, color);
            }
            else DrawGlyph(c, x, topLeft.Y, size, color, bold, italic); // beyond Latin-1: rare, drawn as strokes
            x += Advance(ch) * u + spacing;
        }
    }

    /// <summary>Makes the glyph pictures asked for since the last frame, letting go of long unused ones; call it once a frame, outside any drawing.</summary>
    public void MakeWantedAtlases()
    {
        _frame++;
        DropUndrawn();
        if (_wanted.Count == 0) return;
        foreach (var key in _wanted)
        {
            if (_atlases.ContainsKey(key)) continue;
            if (_atlases.Count >= KeptAtlases) DropLeastRecent();
            _atlases[key] = MakeAtlas(key.Size, key.Bold, key.Italic);
        }
        _wanted.Clear();
    }

    /// <summary>Unloads one picture no frame has drawn from for a while (one a frame is plenty).</summary>
    private void DropUndrawn()
    {
        foreach (var (key, atlas) in _atlases)
        {
            if (_frame - atlas.UsedIn <= KeptUndrawnFrames) continue;
            Raylib.UnloadRenderTexture(atlas.Target);
            _atlases.Remove(key);
            return;
        }
    }

    /// <summary>Unloads the picture drawn from longest ago; one the last frame drew from stays, even past the count.</summary>
    private void DropLeastRecent()
    {
        (int, bool, bool)? oldest = null;
        var at = long.MaxValue;
        foreach (var (key, atlas) in _atlases)
            if (atlas.UsedIn < at) { at = atlas.UsedIn; oldest = key; }
        if (oldest is not { } drop || at >= _frame - 1) return;
        Raylib.UnloadRenderTexture(_atlases[drop].Target);
        _atlases.Remove(drop);
    }

    private Atlas MakeAtlas(int size, bool bold, bool italic)
    {
        var u = Unit(size);
        var atlas = new Atlas { Pad = MathF.Ceiling(MathF.Max(1.2f, size * 0.085f)) + 2f, UsedIn = _frame };
        var cellH = (int)MathF.Ceiling(size * 1.15f + 2 * atlas.Pad);
        const int Width = 1024;
        // ASCII and Latin-1: what nearly all text is made of. The rest of the face is drawn as strokes when it comes.
        var chars = _glyphs.Keys.Where(c => c <= '\u00FF').ToList();
        var cells = new List<(char C, Rectangle R)>();
        float x = 0, y = 0;
        foreach (var c in chars)
        {
            var w = MathF.Ceiling(_glyphs[c].Advance * u + (italic ? CapUnits * 0.2f * u : 0f) + 2 * atlas.Pad);
            if (x + w > Width) { x = 0; y += cellH; }
            cells.Add((c, new Rectangle(x, y, w, cellH)));
            x += w;
        }
        atlas.Target = Raylib.LoadRenderTexture(Width, (int)(y + cellH));
        Raylib.SetTextureFilter(atlas.Target.Texture, TextureFilter.Bilinear);
        Raylib.BeginTextureMode(atlas.Target);
        Raylib.ClearBackground(new RlColor(255, 255, 255, 0));
        foreach (var (c, r) in cells)
        {
            Draw(c.ToString(), new Vector2(r.X + atlas.Pad, r.Y + atlas.Pad), size, 0f, RlColor.White, bold, italic);
            atlas.Cells[c] = r;
        }
        Raylib.EndTextureMode();
        return atlas;
    }

    public void Unload()
    {
        foreach (var a in _atlases.Values) Raylib.UnloadRenderTexture(a.Target);
        _atlases.Clear();
    }

    private float Advance(char ch) => _glyphs.TryGetValue(Plain(ch), out var g) ? g.Advance : _glyphs['?'].Advance;

    /// <summary>Typographic marks the subtitles may carry, drawn as their plain forms.</summary>
    private char Plain(char c) => c switch
    {
        '\u2018' or '\u2019' or '\u00B4' => '\'',
        '\u201C' or '\u201D' => '"',
        '\u2013' or '\u2014' => '-',
        '\u2022' => '*',
        '\u2026' => '.', // three of them would be wider than the ellipsis; one reads as a pause
        '\t' => ' ',
        _ => _glyphs.ContainsKey(c) ? c : '?',
    };

    private static (Vector2[][], float) Parse(string src)
    {
        var strokes = new List<Vector2[]>();
        var maxX = 0f;
        foreach (var part in src.Split('|', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var pts = new List<Vector2>();
            foreach (var pair in part.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                var xy = pair.Split(',');
                var p = new Vector2(float.Parse(xy[0], CultureInfo.InvariantCulture), float.Parse(xy[1], CultureInfo.InvariantCulture));
                maxX = MathF.Max(maxX, p.X);
                pts.Add(p);
            }
            // A lone point is a dot: a stroke of no length that the rounded joint draws.
            if (pts.Count == 1) pts.Add(pts[0] + new Vector2(0, 0.15f));
            strokes.Add(pts.ToArray());
        }
        return (strokes.ToArray(), maxX + Gap);
    }

    /// <summary>Latin-1 and Latin Extended-A beyond the plain letters with a mark: polylines as in <see cref="Source"/>.</summary>
    private static readonly (char, string)[] Latin =
    {
        ('¡', "0.3,4.2 | 0.3,2.6 0.3,-1.6"),
        ('¿', "3.8,-0.6 2.8,-1.6 1,-1.6 0,-0.6 0,0.4 1.8,1.6 1.8,2.5 | 1.8,4.2"),
        ('¢', "3.4,3.3 2.7,4 1,4 0,3 0,1 1,0 2.7,0 3.4,0.7 | 1.9,5 1.9,-1"),
        ('£', "3.6,5 2.8,6 1.8,6 1,5 1,0 | 0,3 2.6,3 | 0,0 3.8,0"),
        ('¤', "1,1.5 0.6,2.5 1,3.5 2,3.9 3,3.5 3.4,2.5 3,1.5 2,1.1 1,1.5 | 0.3,0.8 1,1.5 | 3,1.5 3.7,0.8 | 0.3,4.2 1,3.5 | 3,3.5 3.7,4.2"),
        ('¥', "0,6 2,3 4,6 | 2,3 2,0 | 0.8,2.4 3.2,2.4 | 0.8,1.3 3.2,1.3"),
        ('¦', "0.3,6.6 0.3,3.6 | 0.3,1.4 0.3,-1.6"),
        ('§', "3.2,5.6 2.4,6.2 1,6.2 0.4,5.4 1,4.6 2.8,3.8 3.2,3 2.6,2.2 | 0.8,3.8 0.4,3 1,2.2 2.8,1.4 3.2,0.6 2.6,-0.2 1.2,-0.2 0.4,0.4"),
        ('¨', "0.3,5.6 | 1.7,5.6"),
        ('©', "2.5,0.2 1,0.6 0.2,2 0.2,4 1,5.4 2.5,5.8 4,5.4 4.8,4 4.8,2 4,0.6 2.5,0.2 | 3.4,3.8 2.9,4.3 2.1,4.3 1.6,3.6 1.6,2.4 2.1,1.7 2.9,1.7 3.4,2.2"),
        ('®', "2.5,0.2 1,0.6 0.2,2 0.2,4 1,5.4 2.5,5.8 4,5.4 4.8,4 4.8,2 4,0.6 2.5,0.2 | 1.8,1.4 1.8,4.4 3,4.4 3.4,3.9 3.4,3.4 3,3 1.8,3 | 2.6,3 3.4,1.4"),
        ('ª', "2.2,6 2.2,3.6 | 2.2,5.4 1.6,6 0.8,6 0.2,5.4 0.2,4.2 0.8,3.6 1.6,3.6 2.2,4.2 | 0,2.8 2.4,2.8"),
        ('º', "1.2,3.6 0.2,4.2 0.2,5.4 1.2,6 2,6 2.6,5.4 2.6,4.2 2,3.6 1.2,3.6 | 0,2.8 2.6,2.8"),
        ('«', "1.6,4 0,2.5 1.6,1 | 3.4,4 1.8,2.5 3.4,1"),
        ('»', "0,4 1.6,2.5 0,1 | 1.8,4 3.4,2.5 1.8,1"),
        ('¬', "0,3 3.4,3 3.4,1.6"),
        ('¯', "0,6.4 3,6.4"),
        ('°', "1,6.2 0.4,5.6 0.4,4.8 1,4.2 1.8,4.2 2.4,4.8 2.4,5.6 1.8,6.2 1,6.2"),
        ('±', "0,3.4 3.4,3.4 | 1.7,1.8 1.7,5 | 0,0.6 3.4,0.6"),
        ('²', "0,5.4 0.6,6 1.8,6 2.4,5.4 2.4,4.8 0,2.8 2.4,2.8"),
        ('³', "0,5.6 0.6,6 1.8,6 2.4,5.5 2.4,5 1.8,4.5 1,4.5 | 1.8,4.5 2.4,4 2.4,3.3 1.8,2.8 0.6,2.8 0,3.2"),
        ('¹', "0.3,5.3 1.2,6 1.2,2.8 | 0.4,2.8 2,2.8"),
        ('µ', "0,4 0,-2 | 0,1 1,0 2.4,0 3.4,1 | 3.4,4 3.4,0"),
        ('¶', "3.4,-1 3.4,6 1.4,6 0.2,5 0.2,4 1.4,3 2.4,3 | 2.4,6 2.4,-1"),
        ('·', "0.3,2.8"),
        ('¸', "0.6,0 0.6,-0.6 1.4,-1 0.4,-1.6"),
        ('¼', "0.3,5.3 1.2,6 1.2,2.8 | 0,0 4.4,6 | 3.6,0 3.6,3 2,1 4.4,1"),
        ('½', "0.3,5.3 1.2,6 1.2,2.8 | 0,0 4.4,6 | 2.2,2.6 2.8,3.2 3.8,3.2 4.4,2.6 4.4,2 2.2,0 4.4,0"),
        ('¾', "0,5.6 0.6,6 1.8,6 2.4,5.5 2.4,5 1.8,4.5 1,4.5 | 1.8,4.5 2.4,4 2.4,3.3 1.8,2.8 0.6,2.8 0,3.2 | 0.6,0 5,6 | 4.2,0 4.2,3 2.6,1 5,1"),
        ('Æ', "0,0 3,6 6,6 | 3,6 3,0 6,0 | 3,3 5.4,3 | 1.2,2.4 3,2.4"),
        ('Ð', "0.6,0 0.6,6 3,6 4.6,4.4 4.6,1.6 3,0 0.6,0 | 0,3 2,3"),
        ('×', "0.4,4.4 3,1.8 | 0.4,1.8 3,4.4"),
        ('Ø', "1,0 0,1 0,5 1,6 3,6 4,5 4,1 3,0 1,0 | 0,-0.4 4,6.4"),
        ('Þ', "0,0 0,6 | 0,4.6 3,4.6 4,3.6 4,2.4 3,1.4 0,1.4"),
        ('ß', "0,0 0,4.8 1,6 2.4,6 3.2,5.2 3.2,4.4 2.2,3.6 3.4,2.6 3.4,1 2.4,0 1.4,0"),
        ('æ', "0,3.4 0.8,4 2.2,4 2.6,3.4 2.6,0.6 2,0 0.8,0 0,0.8 0.4,1.8 2.6,2 | 2.6,2 5.6,2 5.6,3.2 4.8,4 3.4,4 2.6,3.4 | 2.6,0.8 3.4,0 5.2,0"),
        ('ð', "1,0 0,1 0,3 1,4 2.4,4 3.4,3 3.4,1 2.4,0 1,0 | 3.4,3 3.2,5 2,6.2 | 1.4,5.8 3.4,5"),
        ('÷', "0,2.6 3.4,2.6 | 1.7,4.2 | 1.7,1"),
        ('ø', "1,0 0,1 0,3 1,4 2.4,4 3.4,3 3.4,1 2.4,0 1,0 | 0,-0.4 3.4,4.4"),
        ('þ', "0,6 0,-2 | 0,3 1,4 2.4,4 3.4,3 3.4,1 2.4,0 1,0 0,1"),
        ('Đ', "0.6,0 0.6,6 3,6 4.6,4.4 4.6,1.6 3,0 0.6,0 | 0,3 2,3"),
        ('đ', "3.4,6 3.4,0 | 3.4,3 2.4,4 1,4 0,3 0,1 1,0 2.4,0 3.4,1 | 2,5 4.4,5"),
        ('Ħ', "0.5,0 0.5,6 | 4.5,0 4.5,6 | 0.5,3 4.5,3 | 0,4.7 5,4.7"),
        ('ħ', "0.5,6 0.5,0 | 0.5,3 1.5,4 2.9,4 3.9,3 3.9,0 | 0,5 2,5"),
        ('ı', "0.6,4 0.6,0"),
        ('Ĳ', "0.3,6 0.3,0 | 3.6,6 3.6,1 2.8,0 1.8,0 1.2,0.8"),
        ('ĳ', "0.6,4 0.6,0 | 0.6,5.4 | 2.4,4 2.4,-1 1.6,-2 1,-2 | 2.4,5.4"),
        ('ĸ', "0,4 0,0 | 3,4 0,1.5 | 1,2.2 3.2,0"),
        ('Ŀ', "0,6 0,0 3.8,0 | 2.4,3"),
        ('ŀ', "0.4,6 0.4,0.8 1.2,0 | 2.2,3"),
        ('Ł', "0.8,6 0.8,0 4.4,0 | 0,2.4 2,3.8"),
        ('ł', "1,6 1,0.8 1.8,0 | 0,2.6 2,4"),
        ('ŉ', "0.3,6 0,4.8 | 1.2,4 1.2,0 | 1.2,3 2.2,4 3.6,4 4.6,3 4.6,0"),
        ('Ŋ', "0,0 0,6 | 0,5 1,6 3,6 4,5 4,-0.6 3,-1.6 2,-1.6"),
        ('ŋ', "0,4 0,0 | 0,3 1,4 2.4,4 3.4,3 3.4,-1 2.4,-2 1.6,-2"),
        ('Œ', "6.4,6 3.4,6 3.4,0 6.4,0 | 3.4,3 5.8,3 | 3.4,6 1.2,6 0,4.8 0,1.2 1.2,0 3.4,0"),
        ('œ', "1,0 0,1 0,3 1,4 2.2,4 2.8,3.4 2.8,0.6 2.2,0 1,0 | 2.8,2 5.8,2 5.8,3.2 5,4 3.6,4 2.8,3.4 | 2.8,0.8 3.6,0 5.4,0"),
        ('Ŧ', "0,6 4,6 | 2,6 2,0 | 0.8,3 3.2,3"),
        ('ŧ', "1.2,5.4 1.2,0.8 2,0 2.8,0 | 0,4 2.6,4 | 0.2,2.2 2.4,2.2"),
        ('ſ', "0.4,0 0.4,5 1.2,6 2.4,6"),
    };

    /// <summary>The glyphs: polylines of "x,y" points, strokes apart by '|'.</summary>
    private static readonly (char, string)[] Source =
    {
        ('A', "0,0 2,6 4,0 | 0.7,2 3.3,2"),
        ('B', "0,0 0,6 3,6 3.8,5.2 3.8,3.8 3,3 0,3 | 3,3 4,2.1 4,0.9 3.1,0 0,0"),
        ('C', "4,5 3,6 1,6 0,5 0,1 1,0 3,0 4,1"),
        ('D', "0,0 0,6 2.4,6 4,4.4 4,1.6 2.4,0 0,0"),
        ('E', "4,6 0,6 0,0 4,0 | 0,3 3,3"),
        ('F', "4,6 0,6 0,0 | 0,3 3,3"),
        ('G', "4,5 3,6 1,6 0,5 0,1 1,0 3,0 4,1 4,2.8 2.4,2.8"),
        ('H', "0,0 0,6 | 4,0 4,6 | 0,3 4,3"),
        ('I', "0,6 2,6 | 1,6 1,0 | 0,0 2,0"),
        ('J', "1.2,6 4,6 | 3,6 3,1 2,0 1,0 0,1"),
        ('K', "0,0 0,6 | 4,6 0,2.4 | 1.3,3.4 4,0"),
        ('L', "0,6 0,0 3.8,0"),
        ('M', "0,0 0,6 2.25,2.6 4.5,6 4.5,0"),
        ('N', "0,0 0,6 4,0 4,6"),
        ('O', "1,0 0,1 0,5 1,6 3,6 4,5 4,1 3,0 1,0"),
        ('P', "0,0 0,6 3,6 4,5 4,4 3,3 0,3"),
        ('Q', "1,0 0,1 0,5 1,6 3,6 4,5 4,1 3,0 1,0 | 2.6,1.4 4.2,-0.6"),
        ('R', "0,0 0,6 3,6 4,5 4,4 3,3 0,3 | 2,3 4,0"),
        ('S', "4,5 3,6 1,6 0,5 0,4 1,3.1 3,2.9 4,2 4,1 3,0 1,0 0,1"),
        ('T', "0,6 4,6 | 2,6 2,0"),
        ('U', "0,6 0,1 1,0 3,0 4,1 4,6"),
        ('V', "0,6 2,0 4,6"),
        ('W', "0,6 1.1,0 2.25,4 3.4,0 4.5,6"),
        ('X', "0,6 4,0 | 0,0 4,6"),
        ('Y', "0,6 2,3 4,6 | 2,3 2,0"),
        ('Z', "0,6 4,6 0,0 4,0"),
        ('a', "3.4,4 3.4,0 | 3.4,3 2.4,4 1,4 0,3 0,1 1,0 2.4,0 3.4,1"),
        ('b', "0,6 0,0 | 0,3 1,4 2.4,4 3.4,3 3.4,1 2.4,0 1,0 0,1"),
        ('c', "3.4,3.3 2.7,4 1,4 0,3 0,1 1,0 2.7,0 3.4,0.7"),
        ('d', "3.4,6 3.4,0 | 3.4,3 2.4,4 1,4 0,3 0,1 1,0 2.4,0 3.4,1"),
        ('e', "0,2 3.4,2 3.4,3 2.4,4 1,4 0,3 0,1 1,0 3,0"),
        ('f', "3,6 2,6 1.2,5.2 1.2,0 | 0,4 2.6,4"),
        ('g', "3.4,4 3.4,-1 2.4,-2 0.6,-2 | 3.4,3 2.4,4 1,4 0,3 0,1 1,0 2.4,0 3.4,1"),
        ('h', "0,6 0,0 | 0,3 1,4 2.4,4 3.4,3 3.4,0"),
        ('i', "0.6,4 0.6,0 | 0.6,5.4"),
        ('j', "1.6,4 1.6,-1 0.8,-2 0,-2 | 1.6,5.4"),
        ('k', "0,6 0,0 | 3,4 0,1.5 | 1,2.2 3.2,0"),
        ('l', "0.4,6 0.4,0.8 1.2,0"),
        ('m', "0,4 0,0 | 0,3 0.8,4 1.6,4 2.3,3 2.3,0 | 2.3,3 3.1,4 3.9,4 4.6,3 4.6,0"),
        ('n', "0,4 0,0 | 0,3 1,4 2.4,4 3.4,3 3.4,0"),
        ('o', "1,0 0,1 0,3 1,4 2.4,4 3.4,3 3.4,1 2.4,0 1,0"),
        ('p', "0,4 0,-2 | 0,3 1,4 2.4,4 3.4,3 3.4,1 2.4,0 1,0 0,1"),
        ('q', "3.4,4 3.4,-2 | 3.4,3 2.4,4 1,4 0,3 0,1 1,0 2.4,0 3.4,1"),
        ('r', "0,4 0,0 | 0,2.5 1.5,4 2.8,4"),
        ('s', "3.2,3.4 2.5,4 0.8,4 0,3.3 0.6,2.4 2.8,1.6 3.4,0.8 2.6,0 0.8,0 0,0.6"),
        ('t', "1.2,5.4 1.2,0.8 2,0 2.8,0 | 0,4 2.6,4"),
        ('u', "0,4 0,1 1,0 2.4,0 3.4,1 | 3.4,4 3.4,0"),
        ('v', "0,4 1.7,0 3.4,4"),
        ('w', "0,4 1,0 2.1,3 3.2,0 4.2,4"),
        ('x', "0,4 3.4,0 | 0,0 3.4,4"),
        ('y', "0,4 1.7,0 | 3.4,4 1.1,-2 0.3,-2"),
        ('z', "0,4 3.4,4 0,0 3.4,0"),
        ('0', "1,0 0,1 0,5 1,6 2.6,6 3.6,5 3.6,1 2.6,0 1,0 | 0.8,1.2 2.8,4.8"),
        ('1', "0.6,5 1.8,6 1.8,0 | 0.6,0 3,0"),
        ('2', "0,5 1,6 2.8,6 3.8,5 3.8,4 0,0 3.8,0"),
        ('3', "0,5 1,6 2.8,6 3.8,5 3.8,4 2.8,3 1.4,3 | 2.8,3 3.8,2 3.8,1 2.8,0 1,0 0,1"),
        ('4', "2.8,0 2.8,6 0,2 3.8,2"),
        ('5', "3.8,6 0.2,6 0,3.4 2.8,3.4 3.8,2.4 3.8,1 2.8,0 1,0 0,1"),
        ('6', "3.4,6 1.2,6 0,4.8 0,1 1,0 2.8,0 3.8,1 3.8,2.4 2.8,3.4 0,3.4"),
        ('7', "0,6 3.8,6 1.4,0"),
        ('8', "1,3 0,4 0,5 1,6 2.8,6 3.8,5 3.8,4 2.8,3 1,3 0,2 0,1 1,0 2.8,0 3.8,1 3.8,2 2.8,3"),
        ('9', "3.8,2.6 1,2.6 0,3.6 0,5 1,6 2.8,6 3.8,5 3.8,1.2 2.6,0 0.4,0"),
        ('.', "0.3,0"),
        (',', "0.5,0.3 0,-1"),
        (':', "0.3,0 | 0.3,3.2"),
        (';', "0.3,3.2 | 0.5,0.3 0,-1"),
        ('!', "0.3,6 0.3,2 | 0.3,0"),
        ('?', "0,5 1,6 2.8,6 3.8,5 3.8,4 2,2.8 2,1.9 | 2,0"),
        ('\'', "0.3,6 0.3,4.5"),
        ('"', "0.3,6 0.3,4.5 | 1.5,6 1.5,4.5"),
        ('`', "0,6 0.8,5"),
        ('-', "0,2.6 2.4,2.6"),
        ('_', "0,-0.8 4,-0.8"),
        ('(', "1.8,6.6 0.6,5 0.2,3 0.6,1 1.8,-0.6"),
        (')', "0,6.6 1.2,5 1.6,3 1.2,1 0,-0.6"),
        ('[', "1.8,6.6 0.2,6.6 0.2,-0.6 1.8,-0.6"),
        (']', "0,6.6 1.6,6.6 1.6,-0.6 0,-0.6"),
        ('{', "2,6.6 1,6.1 1,3.5 0,3 1,2.5 1,-0.1 2,-0.6"),
        ('}', "0,6.6 1,6.1 1,3.5 2,3 1,2.5 1,-0.1 0,-0.6"),
        ('/', "0,-0.6 3,6.6"),
        ('\\', "0,6.6 3,-0.6"),
        ('|', "0.3,6.6 0.3,-1.6"),
        ('+', "0,2.6 3.4,2.6 | 1.7,0.9 1.7,4.3"),
        ('=', "0,1.8 3.4,1.8 | 0,3.4 3.4,3.4"),
        ('<', "3.4,5 0,2.6 3.4,0.2"),
        ('>', "0,5 3.4,2.6 0,0.2"),
        ('*', "1.7,5.8 1.7,3 | 0.4,5.1 3,3.7 | 0.4,3.7 3,5.1"),
        ('^', "0,4 1.7,6 3.4,4"),
        ('~', "0,2.5 1,3.2 2.4,2.3 3.4,3"),
        ('#', "1,0 1.6,6 | 2.8,0 3.4,6 | 0,2 4,2 | 0.4,4 4.4,4"),
        ('%', "0,0 4,6 | 0.8,6 0,5.2 0.8,4.4 1.6,5.2 0.8,6 | 3.2,1.6 2.4,0.8 3.2,0 4,0.8 3.2,1.6"),
        ('&', "4,0 1,4.5 1,5.5 1.8,6 2.6,5.5 2.6,4.6 0,2 0,1 1,0 2.5,0 4,2"),
        ('@', "3,1.8 3,4 2,4.4 1.1,3.8 1.1,2.4 2,1.8 3,1.8 4,2.8 4,5 3,6 1,6 0,5 0,1 1,0 3.6,0"),
        ('$', "3.8,5 3,5.8 1,5.8 0,5 0,4 1,3.1 3,2.9 4,2 4,1 3,0.2 1,0.2 0,1 | 2,6.8 2,-0.8"),
        ('\u2713', "0,2.8 1.4,0.4 4,5.8"),
    };
}
