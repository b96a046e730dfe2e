using System.Globalization;
using System.Numerics;
using Gloam.Platform;
using Gloam.Platform.App;
using Gloam.Platform.Audio;
using Gloam.Platform.Kits.Ads;
using Gloam.Platform.Kits.Consent;
using Gloam.Platform.UI;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using UiColor = Gloam.Platform.UI.Color;

namespace Gloam.Desktop.Window;

/// <summary>
/// What covers the game: the advertisement with its countdown and skip button, and the consent
/// dialog with its two links, its Accept button and its close button. They take the mouse while
/// they are up; the keys and the pad reach them through the engine's menu navigation. On the main
/// menu, once, a small note of what the start set aside (a damaged file, a session that crashed).
/// </summary>
internal static class Overlays
{
    /// <param name="click">The left button went down this frame (quick clicks included).</param>
    /// <param name="pointer">Where the pointer is, in window pixels.</param>
    public static void Draw(Engine engine, Renderer2D screen, int w, int h, float scale, bool click, Vector2 pointer)
    {
        // Under everything else: what a sound told, while no menu covers the level.
        if (LookSettings.For(engine).soundCaptions && !UiNavigation.For(engine).MenuOpen)
            Captions(SoundCaptions.For(engine).Lines, screen, w, h, scale);
        // The net under the level says, once, that it caught the player.
        if (!UiNavigation.For(engine).MenuOpen && engine.ActiveScene.FindWithTag("Player")?.GetComponent<Gloam.Platform.Kits.FirstPerson.FallNet>()?.Showing is { } caught)
        {
            CaughtLine[0] = caught;
            Captions(CaughtLine, screen, w, h, scale);
        }

        var consent = ConsentDialogs.For(engine);
        if (consent.Current is { } dialog) Consent(consent, dialog, screen, w, h, scale, pointer, click);

        // After the consent dialog, not under it: the note has its time when it can be read.
        var notices = StartupNotices.For(engine);
        if (consent.Current == null && engine.ActiveScene.name == MainMenuScene && notices.ShowFor(engine.Clock.unscaledDeltaTime))
            Notices(notices, screen, w, h, scale, pointer, click);

        var ad = AdOverlay.For(engine);
        if (ad.IsShowing) Advert(ad, screen, w, h, scale, pointer, click);
    }

    private const string MainMenuScene = "level0";

    private static readonly string[] CaughtLine = new string[1];

    private static readonly UiColor CaptionColour = new(0.93f, 0.9f, 0.82f);

    /// <summary>
    /// Sound captions at the player's subtitle size and plate, centred above the level's own subtitle
    /// box and above any message the level shows in the lower half of the screen, newest lowest.
    /// </summary>
    private static void Captions(IReadOnlyList<string> lines, Renderer2D screen, int w, int h, float scale)
    {
        if (lines.Count == 0) return;
        var size = 24 * scale * screen.SubtitleScale;
        var row = size * 1.7f;
        var half = 16 * scale;
        foreach (var line in lines) half = MathF.Max(half, screen.Measure(line, size).X / 2 + 16 * scale);
        var bottom = SubtitleBox.For(w, h).y - 8 * scale;
        // Texts stacked above one another push the captions up past each in turn.
        for (var moved = true; moved;)
        {
            moved = false;
            foreach (var b in screen.LevelTextBlocks)
                if (b.center.Y > h / 2f && b.y < bottom && b.yMax > bottom - lines.Count * row && b.x < w / 2f + half && b.xMax > w / 2f - half)
                {
                    bottom = b.y - 8 * scale;
                    moved = true;
                }
        }
        for (var i = lines.Count - 1; i >= 0; i--)
        {
            var r = new Rect(w / 2f - 480 * scale, bottom - row, 960 * scale, row);
            screen.DrawText(lines[i], r, size, CaptionColour, TextAnchor.MiddleCenter, wrap: false, bold: false,
                shadow: !screen.SubtitlePlate, italic: true, plate: screen.SubtitlePlate);
            bottom -= row;
        }
    }

    /// <summary>A small box in the lower left corner; a click on it puts it away.</summary>
    private static void Notices(StartupNotices notices, Renderer2D screen, int w, int h, float scale, Vector2 pointer, bool click)
    {
        var size = 15 * scale;
        var row = size * 1.4f;
        // Left of the menu's column of buttons, never over them.
        var width = MathF.Max(MathF.Min(720 * scale, w / 2f - 190 * scale), 260 * scale);
        var textWidth = width - 28 * scale;
        // Rows each line takes once wrapped (a little slack for breaks at word ends).
        var rows = notices.Lines.Select(l => Math.Max(1, (int)MathF.Ceiling(screen.Measure(l, size).X * 1.08f / textWidth))).ToList();
        var box = new Rect(16 * scale, 0, width, 40 * scale + (rows.Sum() * row) + (rows.Count - 1) * 6 * scale);
        box = box with { y = h - box.height - 16 * scale };
        Raylib.DrawRectangleRec(Renderer2D.ToRect(box), new RlColor(16, 16, 20, 225));
        Raylib.DrawRectangleLinesEx(Renderer2D.ToRect(box), MathF.Max(1, scale), new RlColor(170, 140, 90, 220));
        screen.DrawText("Note", new Rect(box.x + 14 * scale, box.y + 6 * scale, textWidth, 26 * scale), 18 * scale,
            new UiColor(0.9f, 0.78f, 0.55f), TextAnchor.MiddleLeft, false, true);
        var y = box.y + 34 * scale;
        for (var i = 0; i < notices.Lines.Count; i++)
        {
            screen.DrawText(notices.Lines[i], new Rect(box.x + 14 * scale, y, textWidth, rows[i] * row), size,
                new UiColor(0.88f, 0.88f, 0.88f), TextAnchor.UpperLeft, true, false);
            y += rows[i] * row + 6 * scale;
        }
        if (click && box.Contains(pointer)) notices.MarkShown();
    }

    private static bool Button(Renderer2D screen, Rect r, string label, float scale, Vector2 pointer, bool click, bool focused = false, bool strong = false)
    {
        var hover = r.Contains(pointer);
        var face = hover ? new RlColor(120, 40, 34, 255) : strong ? new RlColor(92, 34, 30, 255) : new RlColor(45, 45, 52, 255);
        Raylib.DrawRectangleRec(Renderer2D.ToRect(r), face);
        Raylib.DrawRectangleLinesEx(Renderer2D.ToRect(r), MathF.Max(1, 2 * scale), new RlColor(200, 200, 205, 255));
        screen.DrawText(label, r, 24 * scale, UiColor.White, TextAnchor.MiddleCenter, wrap: false, bold: true);
        if (focused) Renderer2D.DrawFocus(r, scale);
        return hover && click;
    }

    private static void Consent(ConsentDialogs dialogs, ConsentDialog d, Renderer2D screen, int w, int h, float scale, Vector2 pointer, bool click)
    {
        Raylib.DrawRectangle(0, 0, w, h, new RlColor(0, 0, 0, 190));
        var box = ConsentDialogs.BoxOf(w, h);
        Raylib.DrawRectangleRec(Renderer2D.ToRect(box), new RlColor(24, 24, 28, 250));
        Raylib.DrawRectangleLinesEx(Renderer2D.ToRect(box), MathF.Max(1, 2 * scale), new RlColor(150, 150, 160, 255));
        screen.DrawText(d.Title, new Rect(box.x, box.y + 20 * scale, box.width, 50 * scale), 34 * scale, UiColor.White, TextAnchor.MiddleCenter, false, true);
        screen.DrawText(d.Text, new Rect(box.x + 40 * scale, box.y + 90 * scale, box.width - 80 * scale, 150 * scale), 22 * scale,
            new UiColor(0.85f, 0.85f, 0.85f), TextAnchor.UpperCenter, true, false);
        var terms = ConsentDialogs.PlaceOf(ConsentChoice.Terms, w, h);
        var privacy = ConsentDialogs.PlaceOf(ConsentChoice.Privacy, w, h);
        var accept = ConsentDialogs.PlaceOf(ConsentChoice.Accept, w, h);
        var close = ConsentDialogs.PlaceOf(ConsentChoice.Close, w, h);
        // The pointer over a control takes the focus, as in the menus.
        if (Raylib.GetMouseDelta() != Vector2.Zero)
        {
            if (accept.Contains(pointer)) dialogs.Focused = ConsentChoice.Accept;
            else if (terms.Contains(pointer)) dialogs.Focused = ConsentChoice.Terms;
            else if (privacy.Contains(pointer)) dialogs.Focused = ConsentChoice.Privacy;
            else if (close.Contains(pointer)) dialogs.Focused = ConsentChoice.Close;
        }
        var f = dialogs.Focused;
        if (Button(screen, terms, d.TermsLabel, scale, pointer, click, f == ConsentChoice.Terms)) dialogs.OpenTermsLink();
        if (Button(screen, privacy, d.PrivacyLabel, scale, pointer, click, f == ConsentChoice.Privacy)) dialogs.OpenPrivacyLink();
        if (Button(screen, close, "X", scale, pointer, click, f == ConsentChoice.Close)) { dialogs.Close(); return; }
        if (Button(screen, accept, d.AcceptLabel, scale, pointer, click, f == ConsentChoice.Accept, strong: true)) dialogs.Close();
    }

    private static void Advert(AdOverlay ad, Renderer2D screen, int w, int h, float scale, Vector2 pointer, bool click)
    {
        Raylib.DrawRectangle(0, 0, w, h, new RlColor(8, 10, 14, 255));
        // A slow sweep of colour so it plainly is something else than the game.
        var t = (float)(Raylib.GetTime() % 6.0) / 6f;
        Raylib.DrawRectangleGradientH(0, 0, w, h, new RlColor(20, 30, 70, 255), new RlColor((int)(60 + 60 * t), 20, 60, 255));
        screen.DrawText(AdOverlay.Title, new Rect(0, h * 0.3f, w, 80 * scale), 64 * scale, UiColor.White, TextAnchor.MiddleCenter, false, true);
        var secs = Math.Ceiling(ad.SecondsLeft).ToString(CultureInfo.InvariantCulture);
        screen.DrawText($"The game goes on in {secs} s", new Rect(0, h * 0.3f + 90 * scale, w, 40 * scale), 28 * scale,
            new UiColor(0.85f, 0.85f, 0.9f), TextAnchor.MiddleCenter, false, false);
        if (ad.LengthSeconds > 0)
        {
            var frac = (float)(1 - ad.SecondsLeft / ad.LengthSeconds);
            var bar = new Rect(w * 0.3f, h * 0.3f + 150 * scale, w * 0.4f, 8 * scale);
            Raylib.DrawRectangleRec(Renderer2D.ToRect(bar), new RlColor(60, 60, 70, 255));
            Raylib.DrawRectangleRec(Renderer2D.ToRect(bar with { width = bar.width * Math.Clamp(frac, 0, 1) }), new RlColor(230, 230, 240, 255));
        }
        if (ad.CanSkip)
        {
            var skip = new Rect(w - 220 * scale, h - 90 * scale, 180 * scale, 50 * scale);
            // The only control: it has the focus, so Enter, Space or the pad's A skip too.
            if (Button(screen, skip, "Skip", scale, pointer, click, focused: true)) ad.Skip();
        }
    }
}
