using System.Diagnostics;
using System.Numerics;
using Gloam.Platform.UI;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using UiColor = Gloam.Platform.UI.Color;
using UiFont = Gloam.Platform.UI.Font;
using UiImage = Gloam.Platform.UI.Image;

namespace Gloam.Desktop.Window;

/// <summary>
/// Draws the 2D layers: the UI canvas, the immediate-mode labels above it, the crosshair and
/// the icons. Text is drawn in the game's own stroke face (<see cref="StrokeFont"/>); a system
/// TrueType font only when the player picks one.
/// </summary>
internal sealed partial class Renderer2D : IDisposable
{
    // A system font, when the player picks one, is rasterised at two sizes so body text stays crisp and titles are not blurred up.
    private const int SmallSize = 32, LargeSize = 112, LargeFrom = 44;
    /// <summary>
    /// Fonts loaded from files, which Dispose must unload. Raylib's built-in font is never added,
    /// because raylib frees that one itself.
    /// </summary>
    private readonly List<Raylib_cs.Font> _owned = new();
    private readonly Action<string> _log;
    private readonly StrokeFont _stroke = new();
    /// <summary>
    /// Three faces at two raster sizes, filled by LoadSystemFonts. Until then they are empty
    /// structs, so Pick is to be reached through UseSystem, which loads them first.
    /// </summary>
    private Raylib_cs.Font _font, _fontLarge, _bold, _boldLarge, _italic, _italicLarge;
    private bool _systemLoaded;
    /// <summary>
    /// Scratch list holding the lines of the text being drawn. Layout overwrites it and DrawPlate
    /// and DrawText read it, so it is reused instead of allocated per text.
    /// </summary>
    private readonly List<string> _lines = new();

    public Renderer2D(Action<string> log) => _log = log;

    /// <summary>Text in a system font the player picked, in place of the game's own face.</summary>
    public bool SystemFont { get; set; }

    /// <summary>
    /// Loads the fonts the first time text is measured or drawn with SystemFont on, so a player who
    /// keeps the stroke face never pays for the search. Raylib's window must be open by then, since
    /// loading a font makes a texture. Turning SystemFont off again leaves the fonts loaded for
    /// later.
    /// </summary>
    private bool UseSystem
    {
        get
        {
            if (!SystemFont) return false;
            if (!_systemLoaded) LoadSystemFonts();
            return true;
        }
    }

    private void LoadSystemFonts()
    {
        // Set before the search, not after it, so a machine without the fonts searches and logs
        // once instead of at each text.
        _systemLoaded = true;
        var regular = FindFontFile("DejaVu Sans", "DejaVuSans.ttf");
        // A missing bold or oblique file falls back to the regular one; if that is missing too,
        // the path stays null and LoadFont gives raylib's built-in font.
        var bold = FindFontFile("DejaVu Sans:bold", "DejaVuSans-Bold.ttf") ?? regular;
        var italic = FindFontFile("DejaVu Sans:oblique", "DejaVuSans-Oblique.ttf") ?? regular;
        if (regular == null) _log("No system TrueType font found; using raylib's built-in font.");
        _font = LoadFont(regular, SmallSize);
        _fontLarge = LoadFont(regular, LargeSize);
        _bold = LoadFont(bold, SmallSize);
        _boldLarge = LoadFont(bold, LargeSize);
        _italic = LoadFont(italic, SmallSize);
        _italicLarge = LoadFont(italic, LargeSize);
    }

    /// <summary>
    /// Sizes from 44 up take the face rasterised at 112, smaller ones the face at 32: a 43 pixel
    /// text is enlarged by about a third, a 44 pixel one is shrunk. Bold wins where both bold and
    /// italic are asked for, as no face combines them.
    /// </summary>
    private Raylib_cs.Font Pick(float size, bool bold, bool italic = false) =>
        size >= LargeFrom ? (bold ? _boldLarge : italic ? _italicLarge : _fontLarge) : (bold ? _bold : italic ? _italic : _font);

    /// <summary>
    /// Wrapping, alignment and the plate all rest on this width, so it must use the same font, size
    /// and spacing as DrawLine. If the two drift apart, centred and right-aligned lines land off
    /// their place.
    /// </summary>
    private float LineWidth(string line, float size, bool bold, bool italic) =>
        UseSystem ? Raylib.MeasureTextEx(Pick(size, bold, italic), line, size, Spacing(size)).X : _stroke.Measure(line, size, Spacing(size)).X;

    private void DrawLine(string line, Vector2 at, float size, RlColor color, bool bold, bool italic)
    {
        if (UseSystem) Raylib.DrawTextEx(Pick(size, bold, italic), line, at, size, Spacing(size), color);
        else _stroke.DrawFast(line, at, size, Spacing(size), color, bold, italic);
    }

    private Raylib_cs.Font LoadFont(string? path, int baseSize)
    {
        if (path != null)
        {
            // Latin-1 and Latin Extended-A, with the typographic quotes, dashes and ellipsis that subtitles use.
            int[] codepoints = [.. Enumerable.Range(32, 224), .. Enumerable.Range(0x100, 0x80), 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026];
            var f = Raylib.LoadFontEx(path, baseSize, codepoints, codepoints.Length);
            if (Raylib.IsFontValid(f) && f.GlyphCount > 0)
            {
                Raylib.GenTextureMipmaps(ref f.Texture);
                Raylib.SetTextureFilter(f.Texture, TextureFilter.Trilinear);
                _owned.Add(f);
                return f;
            }
        }
        return Raylib.GetFontDefault();
    }

    /// <summary>
    /// Looks in the usual Linux font folders first, which costs a few file checks, and starts
    /// fc-match only if they fail. Returns null when nothing usable turns up, and the caller picks
    /// the fallback.
    /// </summary>
    private static string? FindFontFile(string pattern, string fileName)
    {
        foreach (var dir in new[] { "/usr/share/fonts/truetype/dejavu", "/usr/share/fonts/TTF", "/usr/share/fonts/dejavu", "/usr/local/share/fonts" })
        {
            var p = Path.Combine(dir, fileName);
            if (File.Exists(p)) return p;
        }
        try
        {
            var psi = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add("--format=%{file}");
            psi.ArgumentList.Add(pattern);
            using var p = Process.Start(psi);
            if (p == null) return null;
            var file = p.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit(2000);
            // fc-match answers with its closest match even when the wanted font is not installed,
            // so the result may be another family. It is taken only if it is an existing .ttf
            // file.
            return file.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) && File.Exists(file) ? file : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            // Starting a program that is not installed throws Win32Exception. A machine without
            // fc-match therefore counts as one without the font, and the game goes on.
            return null;
        }
    }

    // ---- the UI canvas -------------------------------------------------------------------

    /// <summary>Flashing pictures drawn dimmed (the guard holds their switching to three flashes a second).</summary>
    public bool ReduceFlashing { get; set; }

    /// <summary>Puts the player's keys into prompts ("{Use}").</summary>
    public Func<string, string>? Prompts { get; set; }

    /// <summary>This frame the level's hand picture is not drawn: no press would act on what is under the crosshair.</summary>
    public bool HideHand { get; set; }

    /// <summary>In a level, texts are subtitles and messages: drawn at the player's size, on a plate if asked.</summary>
    public bool LevelText { get; set; }
    /// <summary>
    /// Multiplies the size of level texts on top of the canvas scale: font size 20 at scale 1.5 and
    /// subtitle scale 1.2 is drawn at 36 pixels. Menu texts and labels ignore it.
    /// </summary>
    public float SubtitleScale { get; set; } = 1f;
    public bool SubtitlePlate { get; set; }

    /// <summary>The player's aim mark: "cross", "dot" or "off". A crosshair picture off the middle (the hit marker) stays a cross.</summary>
    public string Crosshair { get; set; } = "cross";

    /// <summary>The aim mark's colour, by its name in the options ("white" leaves the mark as it is drawn).</summary>
    public string CrosshairColour { get; set; } = "white";

    /// <summary>
    /// The player's factor on menu text: every button's label, and the texts of the menus' canvases
    /// (from <see cref="MenuOrder"/> up). A level's own texts (its HUD canvas, subtitles, messages)
    /// keep <see cref="SubtitleScale"/>, in play and under a menu alike.
    /// </summary>
    public float TextScale { get; set; } = 1f;

    /// <summary>In a level, the canvas order from which texts are a menu's (the pause, the end screens); in a menu scene every text is.</summary>
    public const int MenuOrder = 50;

    /// <summary>A level is on show (it has a player), so its lower canvases are its own texts, not a menu's.</summary>
    public bool InLevel { get; set; }

    /// <summary>Where this frame's level texts were drawn (their lines, not their boxes): sound captions keep clear of them.</summary>
    public readonly List<Rect> LevelTextBlocks = new();
    /// <summary>
    /// The area the last DrawText filled: the box's left edge and full width, but the top and
    /// height of the lines themselves. It is all zero when that call drew nothing, which is how
    /// DrawCanvas tells that there is no block to record.
    /// </summary>
    private Rect _lastBlock;

    /// <summary>How long a locked button shakes after a press, in seconds.</summary>
    public const double ShakeSeconds = 0.45;

    /// <summary>
    /// Draws the canvas elements in order; returns whether a crosshair picture was among them.
    /// <paramref name="focused"/> gets the focus ring; with <paramref name="menuOpen"/> the crosshair
    /// and hand pictures are not drawn (they stay switched as the level switches them).
    /// </summary>
    public bool DrawCanvas(List<UiDraw> draws, float scale, Vector2 pointer, bool pointerFree, UIElement? focused = null,
        bool menuOpen = false, double now = 0)
    {
        var crosshair = false;
        LevelTextBlocks.Clear();
        var top = menuOpen && InLevel ? TopScreen(draws) : MenuOrder;
        foreach (var d in draws)
        {
            var r = d.Rect;
            // Under a menu a level's own canvases (counters, goal, prompts) are not drawn through it;
            // its messages are still taken, so they keep their age for after. A screen under another
            // (the death screen under the pause) waits unseen: never two titles over each other.
            var hidden = menuOpen && InLevel && d.Order < top;
            if (hidden && d.Element is not Text) continue;
            switch (d.Element)
            {
                case Text t:
                    var text = Prompts?.Invoke(t.text) ?? t.text;
                    if (TakeMessage(t, text, scale) || hidden) break;
                    if (LevelText)
                    {
                        DrawText(text, r, Fitted(text, r, t.fontSize * scale * SubtitleScale), t.color, t.alignment, wrap: true, bold: false, plate: SubtitlePlate);
                        if (_lastBlock.height > 0) LevelTextBlocks.Add(_lastBlock);
                    }
                    else DrawText(text, r, t.fontSize * scale * (!InLevel || d.Order >= MenuOrder ? TextScale : 1f), t.color, t.alignment, wrap: true, bold: false);
                    break;
                case UiImage img:
                    if (img.sprite is "crosshair" or "hand")
                    {
                        if (img.sprite == "crosshair") crosshair = true;
                        if (menuOpen || (HideHand && img.sprite == "hand")) break;
                    }
                    var tint = img.color.WithAlpha(img.color.a * FlashGuard.Strength(img, ReduceFlashing));
                    if (img.sprite == "crosshair" && r.Contains(new Vector2(Raylib.GetScreenWidth() / 2f, Raylib.GetScreenHeight() / 2f)))
                        DrawAim(r.center, MathF.Min(r.width, r.height), Rl(tint));
                    else DrawSprite(img.sprite, r, tint);
                    break;
                case Button b:
                    var since = now - b.RefusedAt;
                    if (since >= 0 && since < ShakeSeconds)
                        r = r with { x = r.x + MathF.Sin((float)since * 55f) * 7f * scale * (float)(1 - since / ShakeSeconds) };
                    // Lit under the pointer only as the focus: one control is ever marked, the one a key or a click would press.
                    DrawButton(b, r, scale, pointerFree && r.Contains(pointer) && ReferenceEquals(b, focused));
                    if (ReferenceEquals(b, focused)) DrawFocus(r, scale);
                    break;
                case Slider s:
                    DrawSlider(s, r, pointerFree && r.Contains(pointer) && ReferenceEquals(s, focused));
                    if (ReferenceEquals(s, focused)) DrawFocus(r with { x = r.x - 8 * scale, width = r.width + 16 * scale }, scale);
                    break;
            }
        }
        return crosshair;
    }

    /// <summary>The focus: a bright frame outside the control and a marker at its left, plain on any face.</summary>
    public static void DrawFocus(Rect r, float scale)
    {
        // All distances grow with scale. The marker's tip stands 10 units left of the control and
        // its back 22, so a layout needs that much room there.
        var pad = 4 * scale;
        var frame = new Rectangle(r.x - pad, r.y - pad, r.width + 2 * pad, r.height + 2 * pad);
        Raylib.DrawRectangleLinesEx(frame, MathF.Max(2, 3 * scale), new RlColor(250, 214, 150, 255));
        var cy = r.y + r.height / 2;
        var x = r.x - pad - 6 * scale;
        // Raylib draws a triangle only when its corners run counter-clockwise on screen: here top
        // left, bottom left, then the tip at the right.
        Raylib.DrawTriangle(new Vector2(x - 12 * scale, cy - 9 * scale), new Vector2(x - 12 * scale, cy + 9 * scale), new Vector2(x, cy),
            new RlColor(250, 214, 150, 255));
    }

    /// <summary>
    /// A button's face, frame and label: its colour is its face; hovering warms and lightens it, a
    /// locked one is dimmed. The label is light on a dark face and dark on a light one, so it stands
    /// out from its face at least 4.5 to 1, locked or not.
    /// </summary>
    public static (UiColor Fill, UiColor Border, UiColor Text) ButtonColours(Button b, bool hover)
    {
        var c = b.color;
        var luma = 0.3f * c.r + 0.59f * c.g + 0.11f * c.b;
        if (!b.interactable)
        {
            // Greyed on a dark face (still 5.8 to 1 there); plain black or white on a lighter one.
            var dim = new UiColor(luma * 0.6f, luma * 0.6f, luma * 0.6f, c.a);
            var l = Contrast.Luminance(dim);
            var label = l < 0.04f ? new UiColor(0.72f, 0.72f, 0.72f, c.a) : l > 0.18f ? new UiColor(0.04f, 0.04f, 0.04f, c.a) : new UiColor(0.97f, 0.95f, 0.92f, c.a);
            return (dim, new UiColor(0.25f, 0.25f, 0.25f, c.a), label);
        }
        var fill = hover ? new UiColor(MathF.Min(1, c.r + 0.25f), MathF.Min(1, c.g + 0.1f), MathF.Min(1, c.b + 0.08f), c.a) : c;
        var border = hover ? new UiColor(0.95f, 0.78f, 0.62f, c.a) : new UiColor(0.55f, 0.53f, 0.5f, c.a);
        var light = Contrast.Luminance(fill) > 0.18f;
        return (fill, border, light ? new UiColor(0.04f, 0.04f, 0.04f, c.a) : new UiColor(0.97f, 0.95f, 0.92f, c.a));
    }

    /// <summary>
    /// The canvas order of the topmost screen with a control on show (below the question, which is
    /// drawn over the screen that asked): what is under it is not drawn.
    /// </summary>
    private static int TopScreen(List<UiDraw> draws)
    {
        var top = MenuOrder;
        foreach (var d in draws)
            if (d.Element is Button or Slider && d.Order < Confirmation.SortingOrder && d.Order > top) top = d.Order;
        return top;
    }

    private void DrawButton(Button b, Rect r, float scale, bool hover)
    {
        var (fill, border, text) = ButtonColours(b, hover);
        // A screen that just came up holds presses a moment (its guard): its buttons show they are not ready.
        if (PressGuard.Holds(b)) text = text.WithAlpha(text.a * 0.4f);
        var rr = ToRect(r);
        Raylib.DrawRectangleRec(rr, Rl(fill));
        Raylib.DrawRectangleLinesEx(rr, MathF.Max(1, 2 * scale), Rl(border));
        // The player's text size, as far as the label still fits its button.
        var size = b.fontSize * scale * TextScale;
        var room = r.width - 12 * scale;
        var wide = LineWidth(b.label, size, true, false);
        if (wide > room && wide > 0) size = MathF.Max(b.fontSize * scale * 0.8f, size * room / wide);
        DrawText(b.label, r, size, text, TextAnchor.MiddleCenter, wrap: false, bold: true);
    }

    private static void DrawSlider(Slider s, Rect r, bool hover)
    {
        // Clamped so that the fill and knob stay on the track. With the box at x 100 and 200 wide,
        // a value of 0.25 fills 50 pixels and puts the knob's centre at 150.
        var t = Math.Clamp(s.normalizedValue, 0, 1);
        var trackH = MathF.Max(4, r.height * 0.3f);
        var track = new Rectangle(r.x, r.y + (r.height - trackH) / 2, r.width, trackH);
        Raylib.DrawRectangleRec(track, new RlColor(40, 40, 46, 230));
        var fill = track with { Width = r.width * t };
        var active = s.interactable;
        Raylib.DrawRectangleRec(fill, active ? new RlColor(170, 60, 50, 255) : new RlColor(90, 90, 90, 255));
        Raylib.DrawRectangleLinesEx(track, 1, new RlColor(120, 120, 128, 255));
        var knob = new Vector2(r.x + r.width * t, r.y + r.height / 2);
        Raylib.DrawCircleV(knob, r.height * 0.45f, hover && active ? new RlColor(255, 230, 210, 255) : new RlColor(210, 205, 200, 255));
        Raylib.DrawCircleLinesV(knob, r.height * 0.45f, new RlColor(30, 30, 30, 255));
    }

    /// <summary>A named picture: the game's procedural icons, or a tinted rectangle for anything else.</summary>
    public static void DrawSprite(string sprite, Rect r, UiColor color)
    {
        var c = Rl(color);
        var size = MathF.Min(r.width, r.height);
        var centre = r.center;
        switch (sprite)
        {
            case "crosshair":
                DrawCrosshair(centre, size, c);
                break;
            case "hand":
                DrawHand(centre, size, c);
                break;
            case "lock":
                DrawLock(centre, size, c);
                break;
            case "tick":
                DrawTick(centre, size, c);
                break;
            case "mark":
                // The brightness screen's mark: a crescent a shade above the black around it.
                Raylib.DrawCircleV(centre, size * 0.45f, c);
                Raylib.DrawCircleV(centre + new Vector2(size * 0.18f, -size * 0.08f), size * 0.38f, RlColor.Black);
                break;
            case "slide_valley":
            case "slide_radio":
            case "slide_map":
                DrawSlide(sprite, r, c.A);
                break;
            default:
                // A clear panel (a fade waiting to start) would still cost a full-screen blend.
                if (c.A > 0) Raylib.DrawRectangleRec(ToRect(r), c);
                break;
        }
    }

    /// <summary>The story slides' pictures, painted with shapes: the dark valley, the radio, the map.</summary>
    private static void DrawSlide(string sprite, Rect r, byte alpha)
    {
        // Multiplies a shape's own alpha by the slide's: 120 in a slide at 128 gives 60. X and Y
        // turn fractions of the slide into pixels, so the picture follows its box at any size.
        RlColor C(int rr, int g, int b, int a = 255) => new(rr, g, b, a * alpha / 255);
        float X(float f) => r.x + f * r.width;
        float Y(float f) => r.y + f * r.height;
        var h = r.height;
        // The hills are circles far larger than the slide and would otherwise spill over the
        // screen. It must be paired with EndScissorMode below, so a case must not return early.
        Raylib.BeginScissorMode((int)r.x, (int)r.y, (int)r.width, (int)r.height);
        switch (sprite)
        {
            case "slide_valley":
                Raylib.DrawRectangleGradientV((int)r.x, (int)r.y, (int)r.width, (int)r.height, C(10, 14, 34), C(44, 30, 48));
                Raylib.DrawCircleV(new Vector2(X(0.8f), Y(0.24f)), h * 0.09f, C(222, 214, 190));
                // This disc bites the moon into a crescent by matching the gradient 22 % of the
                // way down: from 10, 14, 34 towards 44, 30, 48 gives about 18, 18, 37. Change the
                // sky's colours and this one must be worked out again.
                Raylib.DrawCircleV(new Vector2(X(0.8f) + h * 0.04f, Y(0.22f)), h * 0.085f, C(18, 18, 37)); // the sky's colour at that height
                for (var i = 0; i < 40; i++)
                {
                    // Multiples and remainders scatter the stars without a random source, so they
                    // stand still from frame to frame. Star 1 sits at 37 % across and 8 % down;
                    // none lies lower than 44 %.
                    var sx = X(((i * 37) % 100) / 100f); var sy = Y(((i * 53) % 45) / 100f);
                    Raylib.DrawCircleV(new Vector2(sx, sy), 1.2f, C(200, 200, 220, 120 + (i * 29) % 120));
                }
                // Two hills as the tops of huge circles: the far one's crest at 60 % of the height, the near one's lower.
                Raylib.DrawCircleV(new Vector2(X(0.3f), Y(0.6f) + r.width * 0.9f), r.width * 0.9f, C(16, 15, 21));
                Raylib.DrawCircleV(new Vector2(X(0.85f), Y(0.72f) + r.width * 0.8f), r.width * 0.8f, C(9, 9, 12));
                for (var i = 0; i < 5; i++)
                {
                    var hx = X(0.14f + i * 0.08f); var hy = Y(0.6f - (i % 2) * 0.025f);
                    Raylib.DrawRectangleRec(new Rectangle(hx, hy, h * 0.1f, h * 0.08f), C(6, 6, 8));
                    Raylib.DrawTriangle(new Vector2(hx + h * 0.05f, hy - h * 0.05f), new Vector2(hx - h * 0.01f, hy), new Vector2(hx + h * 0.11f, hy), C(6, 6, 8));
                    if (i == 3) Raylib.DrawRectangleRec(new Rectangle(hx + h * 0.035f, hy + h * 0.02f, h * 0.025f, h * 0.025f), C(150, 40, 30));
                }
                break;
            case "slide_radio":
                Raylib.DrawRectangleGradientV((int)r.x, (int)r.y, (int)r.width, (int)r.height, C(10, 16, 18), C(22, 28, 26));
                var body = new Rectangle(X(0.36f), Y(0.36f), r.width * 0.28f, h * 0.42f);
                Raylib.DrawLineEx(new Vector2(X(0.58f), body.Y), new Vector2(X(0.66f), Y(0.12f)), h * 0.012f, C(70, 70, 66));
                Raylib.DrawRectangleRounded(body, 0.18f, 8, C(58, 42, 30));
                Raylib.DrawCircleV(new Vector2(X(0.44f), Y(0.58f)), h * 0.11f, C(24, 20, 18));
                for (var i = 1; i < 4; i++) Raylib.DrawCircleLinesV(new Vector2(X(0.44f), Y(0.58f)), h * 0.03f * i, C(50, 42, 36));
                Raylib.DrawRectangleRec(new Rectangle(X(0.53f), Y(0.44f), r.width * 0.07f, h * 0.05f), C(210, 170, 80));
                Raylib.DrawCircleV(new Vector2(X(0.565f), Y(0.62f)), h * 0.03f, C(30, 26, 22));
                // Three arcs spreading to the right, 50 degrees to either side, at 0.16, 0.24 and
                // 0.32 of the height, with alpha falling 150, 105, 60.
                for (var i = 0; i < 3; i++)
                    Raylib.DrawRing(new Vector2(X(0.64f), Y(0.56f)), h * (0.16f + i * 0.08f), h * (0.17f + i * 0.08f), -50, 50, 24, C(120, 190, 160, 150 - i * 45));
                break;
            case "slide_map":
                Raylib.DrawRectangleGradientV((int)r.x, (int)r.y, (int)r.width, (int)r.height, C(24, 14, 12), C(12, 8, 8));
                Raylib.DrawTriangle(new Vector2(X(0.02f), Y(1.0f)), new Vector2(X(0.9f), Y(0.05f)), new Vector2(X(0.98f), Y(0.7f)), C(255, 236, 180, 26));
                var map = new Rectangle(X(0.3f), Y(0.18f), r.width * 0.42f, h * 0.66f);
                // The sheet turns 4 degrees about its own top left corner, so its right side
                // rises. The lines and the cross after it are placed in slide fractions and do not
                // turn with it; moving the sheet means moving them too.
                Raylib.DrawRectanglePro(map, Vector2.Zero, -4f, C(150, 126, 88));
                for (var i = 0; i < 4; i++)
                    Raylib.DrawLineEx(new Vector2(X(0.33f + i * 0.02f), Y(0.3f + i * 0.14f)), new Vector2(X(0.68f), Y(0.24f + i * 0.13f)), h * 0.008f, C(92, 70, 46));
                Raylib.DrawLineEx(new Vector2(X(0.58f), Y(0.52f)), new Vector2(X(0.62f), Y(0.6f)), h * 0.012f, C(150, 30, 24));
                Raylib.DrawLineEx(new Vector2(X(0.62f), Y(0.52f)), new Vector2(X(0.58f), Y(0.6f)), h * 0.012f, C(150, 30, 24));
                Raylib.DrawRectangleRounded(new Rectangle(X(0.1f), Y(0.7f), r.width * 0.16f, h * 0.07f), 0.5f, 6, C(40, 40, 44));
                Raylib.DrawRectangleRec(new Rectangle(X(0.25f), Y(0.69f), r.width * 0.03f, h * 0.09f), C(60, 60, 64));
                break;
        }
        Raylib.EndScissorMode();
    }

    /// <summary>The aim mark in the player's style and colour: a cross, a dot, or nothing.</summary>
    public void DrawAim(Vector2 c, float size, RlColor color)
    {
        if (Crosshair == "off") return;
        color = CrosshairColour switch
        {
            "yellow" => new RlColor(255, 228, 60, (int)color.A),
            "green" => new RlColor(90, 240, 110, (int)color.A),
            "cyan" => new RlColor(80, 230, 240, (int)color.A),
            "magenta" => new RlColor(245, 90, 230, (int)color.A),
            _ => color,
        };
        if (Crosshair != "dot") { DrawCrosshair(c, size, color); return; }
        var radius = MathF.Max(2, size * 0.1f);
        Raylib.DrawCircleV(c, radius + 1, new RlColor(0, 0, 0, (int)(color.A * 0.6f)));
        Raylib.DrawCircleV(c, radius, color);
    }

    public static void DrawCrosshair(Vector2 c, float size, RlColor color)
    {
        // The minimums keep the cross visible at small sizes: size 32 gives arms of 11.2, but size
        // 8 would give 2.8 and is held at 4.
        var arm = MathF.Max(4, size * 0.35f);
        var gap = MathF.Max(2, size * 0.12f);
        var thick = MathF.Max(2, size * 0.08f);
        var shadow = new RlColor(0, 0, 0, (int)(color.A * 0.6f));
        // The dark copy goes first, one pixel right and down, and the coloured cross over it, so
        // it shows on bright and dark walls alike.
        for (var pass = 0; pass < 2; pass++)
        {
            var col = pass == 0 ? shadow : color;
            var o = pass == 0 ? 1f : 0f;
            Raylib.DrawRectangleRec(new Rectangle(c.X - thick / 2 + o, c.Y - gap - arm + o, thick, arm), col);
            Raylib.DrawRectangleRec(new Rectangle(c.X - thick / 2 + o, c.Y + gap + o, thick, arm), col);
            Raylib.DrawRectangleRec(new Rectangle(c.X - gap - arm + o, c.Y - thick / 2 + o, arm, thick), col);
            Raylib.DrawRectangleRec(new Rectangle(c.X + gap + o, c.Y - thick / 2 + o, arm, thick), col);
        }
    }

    private static void DrawHand(Vector2 c, float s, RlColor color)
    {
        // An open hand: palm, four fingers and a thumb, with a dark outline so it reads on any wall.
        var u = s / 10f;
        var outline = new RlColor(0, 0, 0, (int)(color.A * 0.7f));
        // The whole outline is drawn before any of the colour. Outlining and filling part by part
        // would lay dark edges across the palm and the neighbouring fingers.
        for (var pass = 0; pass < 2; pass++)
        {
            var grow = pass == 0 ? u * 0.5f : 0f;
            var col = pass == 0 ? outline : color;
            Raylib.DrawRectangleRounded(new Rectangle(c.X - 3 * u - grow, c.Y - 0.5f * u - grow, 6 * u + 2 * grow, 5 * u + 2 * grow), 0.4f, 6, col);
            float[] heights = { 3.5f, 4.5f, 4.2f, 3.2f };
            for (var i = 0; i < 4; i++)
            {
                var x = c.X - 3 * u + i * 1.55f * u;
                var h = heights[i] * u;
                // Each finger runs one unit down into the palm, so its rounded lower end is hidden
                // and no gap shows between them.
                Raylib.DrawRectangleRounded(new Rectangle(x - grow, c.Y - 0.5f * u - h - grow, 1.3f * u + 2 * grow, h + u + 2 * grow), 0.9f, 6, col);
            }
            Raylib.DrawRectangleRounded(new Rectangle(c.X + 2.6f * u - grow, c.Y + 0.2f * u - grow, 2.6f * u + 2 * grow, 1.4f * u + 2 * grow), 0.9f, 6, col);
        }
    }

    private static void DrawLock(Vector2 c, float s, RlColor color)
    {
        var u = s / 10f;
        var dark = new RlColor(0, 0, 0, (int)(color.A * 0.8f));
        // Raylib's angles run clockwise from the right, so 180 to 360 is the upper half. The legs
        // below are 1.1 units wide like the ring, and end inside the body to hide the joint.
        Raylib.DrawRing(new Vector2(c.X, c.Y - 0.5f * u), 2.2f * u, 3.3f * u, 180, 360, 24, color);
        Raylib.DrawRectangleRec(new Rectangle(c.X - 3.3f * u, c.Y - 0.5f * u, 1.1f * u, 1.2f * u), color);
        Raylib.DrawRectangleRec(new Rectangle(c.X + 2.2f * u, c.Y - 0.5f * u, 1.1f * u, 1.2f * u), color);
        Raylib.DrawRectangleRounded(new Rectangle(c.X - 4 * u, c.Y + 0.5f * u, 8 * u, 5.5f * u), 0.25f, 6, color);
        Raylib.DrawCircleV(new Vector2(c.X, c.Y + 2.6f * u), 0.9f * u, dark);
        Raylib.DrawRectangleRec(new Rectangle(c.X - 0.35f * u, c.Y + 2.6f * u, 0.7f * u, 1.8f * u), dark);
    }

    /// <summary>The mark of a level won: a check drawn as two thick strokes.</summary>
    private static void DrawTick(Vector2 c, float s, RlColor color)
    {
        var u = s / 10f;
        var knee = new Vector2(c.X - 1f * u, c.Y + 3f * u);
        Raylib.DrawLineEx(new Vector2(c.X - 4f * u, c.Y), knee, 1.6f * u, color);
        Raylib.DrawLineEx(knee, new Vector2(c.X + 4.2f * u, c.Y - 3.8f * u), 1.6f * u, color);
        Raylib.DrawCircleV(knee, 0.8f * u, color);
    }

    // ---- immediate-mode labels -------------------------------------------------------------

    /// <summary>Markup a rich-text label may carry; drawn as plain text, the tags themselves are not shown.</summary>
    private static readonly System.Text.RegularExpressions.Regex RichTags =
        new(@"</?(b|i|color(=[^>]*)?|size(=[^>]*)?)>", System.Text.RegularExpressions.RegexOptions.IgnoreCase | System.Text.RegularExpressions.RegexOptions.Compiled);

    public void DrawLabels(IReadOnlyList<GuiLabel> labels)
    {
        foreach (var l in labels)
        {
            var bold = l.Style.fontStyle is FontStyle.Bold or FontStyle.BoldAndItalic;
            var italic = l.Style.fontStyle is FontStyle.Italic;
            var text = l.Style.richText ? RichTags.Replace(l.Text, "") : l.Text;
            text = Prompts?.Invoke(text) ?? text;
            if (TakeLabel(l, text)) continue;
            DrawText(text, l.Rect, l.Style.fontSize, l.Style.normalTextColor, l.Style.alignment, l.Style.wordWrap, bold, shadow: true, italic: italic);
        }
    }

    // ---- text --------------------------------------------------------------------------------

    public Vector2 Measure(string text, float size, bool bold = false) => new(LineWidth(text, size, bold, false), size);

    /// <summary>
    /// Letter spacing in proportion to size: 2 pixels at size 48. Measuring and drawing both take
    /// it from here, which keeps them in agreement.
    /// </summary>
    private static float Spacing(float size) => size / 24f;

    /// <summary>
    /// Lays the text out, places the block in the box by its anchor, then draws line by line.
    /// Nothing is clipped: text taller than its box spills past the bottom, the top, or both,
    /// depending on the anchor.
    /// </summary>
    public void DrawText(string text, Rect r, float size, UiColor color, TextAnchor align, bool wrap, bool bold, bool shadow = false, bool italic = false,
        bool plate = false)
    {
        _lastBlock = default;
        if (string.IsNullOrEmpty(text) || size < 1 || color.a <= 0) return;
        // Must come before the plate and the loop, which read _lines. An infinite width means that
        // only the text's own line breaks split it.
        Layout(text, size, bold, italic, wrap ? r.width : float.PositiveInfinity);
        var lineH = size * 1.15f;
        var total = _lines.Count * lineH;
        if (plate) DrawPlate(r, size, bold, italic, total, align, color.a);
        var (col, row) = Cell(align);
        // Two lines at size 20 take 46 pixels; centred in a box 100 high starting at y 100, the
        // first line begins at 127.
        var y = row switch { 0 => r.y, 1 => r.y + (r.height - total) / 2, _ => r.yMax - total };
        _lastBlock = new Rect(r.x, y, r.width, total);
        var rl = Rl(color);
        var sh = new RlColor(0, 0, 0, (int)(rl.A * 0.75f));
        foreach (var line in _lines)
        {
            var w = LineWidth(line, size, bold, italic);
            var x = col switch { 0 => r.x, 1 => r.x + (r.width - w) / 2, _ => r.xMax - w };
            var off = MathF.Max(1, size / 16);
            if (shadow) DrawLine(line, new Vector2(x + off, y + off), size, sh, bold, italic);
            DrawLine(line, new Vector2(x, y), size, rl, bold, italic);
            y += lineH;
        }
    }

    /// <summary>Where an anchor sits in a box: column (left, centre, right) and row (top, middle, bottom), 0 to 2.</summary>
    private static (int Col, int Row) Cell(TextAnchor align) => (
        align switch
        {
            TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft => 0,
            TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => 1,
            _ => 2,
        },
        align switch
        {
            TextAnchor.UpperLeft or TextAnchor.UpperCenter or TextAnchor.UpperRight => 0,
            TextAnchor.MiddleLeft or TextAnchor.MiddleCenter or TextAnchor.MiddleRight => 1,
            _ => 2,
        });

    /// <summary>A dark plate just around the laid-out lines, so a subtitle reads on any wall.</summary>
    private void DrawPlate(Rect r, float size, bool bold, bool italic, float total, TextAnchor align, float alpha)
    {
        // The plate fits the widest line, not the box. Its position repeats DrawText's placing by
        // anchor, so a change to one must be made in the other, or the plate slides off its text.
        var widest = 0f;
        foreach (var line in _lines) widest = MathF.Max(widest, LineWidth(line, size, bold, italic));
        if (widest <= 0) return;
        var (col, row) = Cell(align);
        var x = col switch { 0 => r.x, 1 => r.x + (r.width - widest) / 2, _ => r.xMax - widest };
        var y = row switch { 0 => r.y, 1 => r.y + (r.height - total) / 2, _ => r.yMax - total };
        var pad = size * 0.3f;
        Raylib.DrawRectangleRounded(new Rectangle(x - pad, y - pad * 0.5f, widest + 2 * pad, total + pad), 0.25f, 6,
            new RlColor(0, 0, 0, (int)(150 * Math.Clamp(alpha, 0, 1))));
    }

    private readonly Dictionary<(string Text, float Size, float Width, float Height), float> _fitted = new();
    private Func<string, float, float>? _plainWidth;

    /// <summary>A level's label at a size its box holds (see <see cref="TextFit"/>); the same label again costs nothing.</summary>
    private float Fitted(string text, Rect r, float size)
    {
        if (string.IsNullOrEmpty(text)) return size;
        var key = (text, size, r.width, r.height);
        if (_fitted.TryGetValue(key, out var known)) return known;
        _plainWidth ??= (line, s) => LineWidth(line, s, false, false);
        if (_fitted.Count > 512) _fitted.Clear(); // a countdown makes new texts all the time
        return _fitted[key] = TextFit.Size(text, size, r.width, r.height, _plainWidth);
    }

    /// <summary>
    /// Finished layouts by everything passed to Layout. Sizes and widths are compared exactly, so a
    /// text that grows smoothly makes a new entry at each step.
    /// </summary>
    private readonly Dictionary<(string Text, float Size, bool Bold, bool Italic, float Width), string[]> _layouts = new();

    /// <summary>Splits text into lines at its line breaks and, when wrapping, between words; the same text laid out again costs nothing.</summary>
    private void Layout(string text, float size, bool bold, bool italic, float maxWidth)
    {
        var key = (text, size, bold, italic, maxWidth);
        if (_layouts.TryGetValue(key, out var known))
        {
            _lines.Clear();
            _lines.AddRange(known);
            return;
        }
        LayoutNow(text, size, bold, italic, maxWidth);
        // Emptied as a whole instead of by age: texts still on screen are simply laid out again
        // when next drawn. The check comes before the insert, so the table holds at most 513
        // entries.
        if (_layouts.Count > 512) _layouts.Clear(); // a label that counts down makes new texts all the time
        // Stored as an array of its own, because _lines is overwritten by the next text.
        _layouts[key] = _lines.ToArray();
    }

    private void LayoutNow(string text, float size, bool bold, bool italic, float maxWidth)
    {
        _lines.Clear();
        // An empty paragraph still yields one empty line, so blank lines in the text keep their
        // height. Carriage returns are dropped, so Windows line ends do not leave a stray
        // character.
        foreach (var para in text.Replace("\r", "").Split('\n'))
        {
            if (float.IsPositiveInfinity(maxWidth)) { _lines.Add(para); continue; }
            var words = para.Split(' ');
            var line = "";
            foreach (var word in words)
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                // Words are added while the line fits, and the one that does not starts the next.
                // A word wider than the box is not cut: the length check gives it a line of its
                // own and avoids an empty line before it.
                if (line.Length > 0 && LineWidth(candidate, size, bold, italic) > maxWidth)
                {
                    _lines.Add(line);
                    line = word;
                }
                else line = candidate;
            }
            _lines.Add(line);
        }
    }

    // ---- helpers -------------------------------------------------------------------------------

    public static Rectangle ToRect(Rect r) => new(r.x, r.y, r.width, r.height);

    /// <summary>
    /// Shares the world renderer's conversion, which rounds and clamps to 0 to 255, so a colour
    /// comes out the same in both layers.
    /// </summary>
    public static RlColor Rl(UiColor c) => Renderer3D.ToRl(c);

    /// <summary>Readies what the last frame's text asked for; call it before the frame's drawing begins.</summary>
    public void PrepareFrame() => _stroke.MakeWantedAtlases();

    /// <summary>
    /// Unloading frees textures on the graphics card, so this must run while raylib's window is
    /// still open.
    /// </summary>
    public void Dispose()
    {
        _stroke.Unload();
        foreach (var f in _owned) Raylib.UnloadFont(f);
        _owned.Clear();
    }
}
