using System.Collections.Frozen;
using System.Collections.Immutable;
using System.Globalization;

namespace Gloam.Platform.App;

/// <summary>
/// Every option of <c>look.json</c>, one row each (docs/options.md says how to add one). Saving,
/// reading, "Reset to defaults", the Options pages and their tests go through <see cref="All"/>; the
/// pages show the rows of each page in the order they stand here, and the file keeps them in that
/// order too. The key bindings are kept in the same file under "bindings" in a form of their own.
/// </summary>
public static class LookOptions
{
    /// <summary>The Options pages, as their tabs read. "Keys" holds the bindings, laid out by their own page.</summary>
    public static readonly ImmutableArray<string> Pages = ["Audio", "Controls", "Keys", "Display", "Accessibility"];

    private static readonly ImmutableArray<string> Audio = ["Audio"], Controls = ["Controls"], Display = ["Display"], Accessibility = ["Accessibility"];

    // ---- Audio -------------------------------------------------------------------------------

    public static readonly NumberOption MusicLevel = new("musicLevel", "Music", 0f, 1f, 1f, "the mixer's music bus, under the master volume") { Pages = Audio, Step = 0.05f };
    public static readonly NumberOption EffectsLevel = new("effectsLevel", "Effects", 0f, 1f, 1f, "the mixer's effects bus, under the master volume") { Pages = Audio, Step = 0.05f };

    // ---- Controls ----------------------------------------------------------------------------

    public static readonly NumberOption Sensitivity = new("sensitivity", "Mouse sensitivity",
        LookSettings.MinSensitivity, LookSettings.MaxSensitivity, LookSettings.DefaultSensitivity, "the smoothed look, a factor on its own sensitivities")
    { Pages = Controls, Logarithmic = true, Step = 0.05f };
    public static readonly ToggleOption InvertY = new("invertY", "Invert Y", false, "the smoothed look: moving the mouse up looks down") { Pages = Controls };
    /// <summary>The smoothed look's window: off follows the hand (2), low trails it by a frame (3, as the levels ship), high is the old heavy smoothing (20).</summary>
    public static readonly ChoiceOption LookSmoothing = new("lookSmoothing", "Look smoothing", ["off", "low", "high"], "low", "LookSmoothing on the player: the smoothed looks' frameCounter")
    {
        Pages = Controls,
        Words = ["Off", "Low", "High"],
    };
    public static readonly NumberOption PadSensitivity = new("padSensitivity", "Pad look speed",
        LookSettings.MinPadSensitivity, LookSettings.MaxPadSensitivity, 1f, "the input map, on the right stick")
    { Pages = Controls, Step = 0.1f };
    /// <summary>How fast the look keys turn, a factor on their steady rate.</summary>
    public static readonly NumberOption KeyLookSpeed = new("keyLookSpeed", "Key look speed",
        LookSettings.MinKeyLookSpeed, LookSettings.MaxKeyLookSpeed, 1f, "the input map, on the look keys")
    { Pages = Controls, Step = 0.05f };
    public static readonly NumberOption PadDeadZone = new("padDeadZone", "Pad dead zone",
        0f, LookSettings.MaxPadDeadZone, LookSettings.DefaultPadDeadZone, "the input map, on both sticks")
    { Pages = Controls, Step = 0.05f };
    /// <summary>Run held, or switched on and off by a tap.</summary>
    public static readonly ToggleOption ToggleRun = new("toggleRun", "Run", false, "the input map: a tap of Run switches running on and off")
    { Pages = Controls, Words = ("Hold", "Toggle") };
    /// <summary>Use held, or a tap that reads as a press and then as held until the next tap.</summary>
    public static readonly ToggleOption ToggleUse = new("toggleUse", "Use", false, "the input map: a tap of Use is pressed, then held until the next tap")
    { Pages = Controls, Words = ("Hold", "Toggle") };
    public static readonly ToggleOption HeadBob = new("headBob", "Head bob", true, "the renderer's view of the walk") { Pages = Controls };
    public static readonly ToggleOption CameraShake = new("cameraShake", "Camera shake", true, "the renderer's view of blows and scares") { Pages = Controls };
    public static readonly ToggleOption Rumble = new("rumble", "Pad rumble", true, "the window, on hits and scares") { Pages = Controls };
    /// <summary>On both pages: in the middle of Controls and at the foot of Accessibility, so it stands between their rows in <see cref="All"/>.</summary>
    public static readonly ChoiceOption Difficulty = new("difficulty", "Difficulty", ["Easy", "Normal", "Hard"], "Normal", "each creature, on its damage and chase speed")
    {
        Pages = ["Controls", "Accessibility"],
    };

    // ---- Display -----------------------------------------------------------------------------

    /// <summary>Kept for files from before the display mode: a window that is not one reads as borderless. F11 flips it.</summary>
    public static readonly ToggleOption Fullscreen = new("fullscreen", "Fullscreen", false, "the window, with the display mode");
    public static readonly ChoiceOption DisplayMode = new("displayMode", "Display", ["windowed", "fullscreen", "borderless"], "windowed", "the window")
    {
        Pages = Display,
        Words = ["Windowed", "Fullscreen", "Borderless"],
    };
    public static readonly ToggleOption Vsync = new("vsync", "VSync", true, "the window") { Pages = Display };
    public static readonly NumberOption FrameCap = new("frameCap", "Frame cap", 0f, LookSettings.MaxFrameCap, 0f, "the window; 0 follows the display")
    {
        Pages = Display,
        Whole = true,
        LeastOn = LookSettings.MinFrameCap,
        Presets = [0f, 30f, 60f, 90f, 120f, 144f, 240f],
        Say = v => v == 0 ? "Display" : v.ToString("0", CultureInfo.InvariantCulture),
    };
    // Off by default: 4x MSAA alone doubles a frame's cost under a software renderer.
    public static readonly ToggleOption Msaa = new("msaa", "Smooth edges (MSAA, next start)", false, "the window, before it opens") { Pages = Display };
    // Off by default too, but a single pass over the screen: the smooth edges that suit a software renderer.
    // Set in look.json for now: a new control on the Display page would change every recorded walkthrough.
    public static readonly ToggleOption EdgeFilter = new("edgeFilter", "Smooth edges (filter)", false, "the window: the world drawn through a pass that softens its edges") { Pages = Display };
    public static readonly ToggleOption PostProcess = new("postProcess", "Post-processing", true, "the renderer and the post-process") { Pages = Display, Words = ("Low", "High") };
    public static readonly ToggleOption ShowFps = new("showFps", "FPS counter", false, "the window") { Pages = Display };
    public static readonly NumberOption FieldOfView = new("fieldOfView", "Field of view",
        LookSettings.MinFieldOfView, LookSettings.MaxFieldOfView, LookSettings.DefaultFieldOfView, "the level's camera, each frame (LevelOptions)")
    { Pages = Display, Decimals = 2, Step = 1 };
    /// <summary>Set on the brightness screen, which the Display page opens.</summary>
    public static readonly NumberOption Gamma = new("gamma", "Brightness", LookSettings.MinGamma, LookSettings.MaxGamma, LookSettings.DefaultGamma, "the renderer's picture; the brightness screen")
    { Pages = Display, Step = 0.05f };
    public static readonly ToggleOption Calibrated = new("calibrated", "Brightness screen seen", false, "the brightness screen, on the first start") { KeptOnReset = true };
    /// <summary>The story has been read to its last page once: from then on its first page offers a skip.</summary>
    public static readonly ToggleOption StorySeen = new("storySeen", "Story seen", false, "the main menu's story pages (StorySkip)") { KeptOnReset = true };
    // Off unless asked for: under a software renderer the torch's shadows cost a quarter of a frame.
    public static readonly ToggleOption Shadows = new("shadows", "Shadows", false, "the renderer: the torch and the key light") { Pages = Display };
    public static readonly ChoiceOption Crosshair = new("crosshair", "Crosshair", ["off", "dot", "cross"], "cross", "the window's HUD: the aim mark in the middle of the screen")
    {
        Pages = Display,
        Words = ["Off", "Dot", "Cross"],
    };
    public static readonly ChoiceOption CrosshairColour = new("crosshairColour", "Crosshair colour", ["white", "yellow", "green", "cyan", "magenta"], "white",
        "the window's HUD: the aim mark's colour")
    {
        Pages = Display,
        Words = ["White", "Yellow", "Green", "Cyan", "Magenta"],
    };

    // ---- Accessibility -----------------------------------------------------------------------

    public static readonly NumberOption SubtitleSize = new("subtitleSize", "Subtitle size", 0f, 2f, 1f, "the window's subtitles and messages")
    {
        Pages = Accessibility,
        Whole = true,
        Presets = [0f, 1f, 2f],
        Say = v => LookSettings.SubtitleSizes[(int)v],
    };
    /// <summary>The menus' and the HUD's text, beside the subtitles' own size.</summary>
    public static readonly NumberOption TextScale = new("textScale", "Menu and HUD text", 0f, 2f, 0f, "the window's menus and HUD text")
    {
        Pages = Accessibility,
        Whole = true,
        Presets = [0f, 1f, 2f],
        Say = v => LookSettings.TextScales[(int)v].ToString("0 %", CultureInfo.InvariantCulture),
    };
    public static readonly ToggleOption SubtitlePlate = new("subtitlePlate", "Subtitle backing", true, "the window's subtitles and messages") { Pages = Accessibility };
    public static readonly ToggleOption SoundCaptions = new("soundCaptions", "Sound captions", true, "the window's overlays") { Pages = Accessibility };
    public static readonly ToggleOption ReduceFlashing = new("reduceFlashing", "Reduce flashing", false, "the renderer, the post-process and the window's pictures") { Pages = Accessibility };
    public static readonly ToggleOption SystemFont = new("systemFont", "Text", false, "the window's text") { Pages = Accessibility, Words = ("Gloam", "System font") };

    /// <summary>The rows in the order the pages show them (a page takes its own), and the order of the file.</summary>
    public static readonly ImmutableArray<LookOption> All =
    [
        MusicLevel, EffectsLevel,
        Sensitivity, InvertY, LookSmoothing, PadSensitivity, KeyLookSpeed, PadDeadZone, ToggleRun, ToggleUse,
        SubtitleSize, TextScale, SubtitlePlate, SoundCaptions, ReduceFlashing, SystemFont,
        Difficulty,
        HeadBob, CameraShake, Rumble,
        Fullscreen, DisplayMode, Vsync, FrameCap, Msaa, EdgeFilter, PostProcess, ShowFps, FieldOfView, Gamma, Calibrated, StorySeen, Shadows, Crosshair, CrosshairColour,
    ];

    private static readonly FrozenDictionary<LookOption, int> Slots =
        All.Select((row, i) => (row, i)).ToFrozenDictionary<(LookOption row, int i), LookOption, int>(x => x.row, x => x.i, ReferenceEqualityComparer.Instance);

    /// <summary>The row's place in <see cref="All"/>, where the settings keep its value.</summary>
    internal static int SlotOf(LookOption row) =>
        Slots.TryGetValue(row, out var i) ? i : throw new ArgumentException($"'{row.Key}' is not a row of {nameof(LookOptions)}.{nameof(All)}", nameof(row));

    /// <summary>The rows a page shows, in order.</summary>
    public static IEnumerable<LookOption> On(string page) => All.Where(r => r.IsOn(page));
}
