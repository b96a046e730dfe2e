/*
 * Plays short scripts of keys, pad buttons and clicks on the real first level and checks which
 * screen the player ends on. Each case in Scripts names the mistake, the script and the expected
 * end; the theory loads the level, hands each step to Play and lets Said put the result into
 * words. The same scene object is kept from start to end, because a replay loads a scene of the
 * same name and can only be told apart by reference.
 */
using Gloam.Game.Progress;
using Gloam.Game.Shell;
using Gloam.Platform.App;
using Gloam.Platform.Input;
using Gloam.Platform.Scene;
using Gloam.Platform.UI;

namespace Gloam.Game.Tests.Shell;

/// <summary>
/// The first level's pause, options, mission-failed and level-end screens, played from scripts of
/// keys and presses as a player gives them: each line is a way a level was lost by accident, and
/// what the screen now does instead.
/// </summary>
public class PauseSafetyTests
{
    /// <summary>
    /// A script's steps, apart by spaces: a key ("Escape", "Tab", "Down", "Up", "Right", "Return",
    /// "Space", "Backspace"; "Escape!" is played for one frame, not two), a pad button ("pad:B", "pad:Back"), "click" (a press where the pointer
    /// is, without moving it), "die" (the mission is lost: the mission-failed screen comes up), "won"
    /// (the level-end screen comes up), "wait:S" (S seconds of real time).
    /// </summary>
    public static TheoryData<string, string, string> Scripts => new()
    {
        { "a click just after pausing presses the focused Resume", "Escape click", "running" },
        { "a click in the frame the pause comes up presses the focused Resume", "Escape! click", "running" },
        { "pausing after leaving the options with Escape opens on Resume", "Escape Down Down Return Escape Escape", "paused on Resume" },
        { "Tab pauses and opens on Resume after the options too", "Tab Down Down Return Tab Tab", "paused on Resume" },
        { "Backspace in the options steps back to the pause", "Escape Down Down Return Backspace", "paused on Options" },
        { "the pad's B in the options steps back to the pause", "Escape Down Down Return pad:B", "paused on Options" },
        { "the pad's Back in the options steps back to the pause", "Escape Down Down Return pad:Back", "paused on Options" },
        { "Backspace in the pause resumes", "Escape Backspace", "running" },
        { "Replay asks first and Cancel has the focus", "Escape Down Return", "asked on Cancel" },
        { "Return on Cancel keeps the level and goes back to Replay", "Escape Down Return Return", "paused on Replay" },
        { "Backspace on the question keeps the level", "Escape Down Return Backspace", "paused on Replay" },
        { "Escape on the question is its Cancel and the pause stays", "Escape Down Return Escape", "paused on Replay" },
        { "Tab on the question is its Cancel too", "Escape Down Return Tab", "paused on Replay" },
        { "Escape on the death screen's question cancels it and opens no pause behind it", "die wait:1 Return Escape", "failed on Replay" },
        { "Tab on the death screen's question cancels it too", "die wait:1 Return Tab", "failed on Replay" },
        { "a jump just after pausing chooses nothing", "Escape Space", "paused on Resume" },
        { "Space chooses once the pause has been up a moment", "Escape wait:0.5 Space", "running" },
        { "Replay runs once confirmed", "Escape Down Return Right Return", "replayed" },
        { "Main menu asks first", "Escape Down Down Down Return Return", "paused on Main menu" },
        { "Main menu runs once confirmed", "Escape Down Down Down Return Right Return", "at the main menu" },
        { "a shot at the moment of death presses nothing", "die click", "failed on Replay" },
        { "a jump at the moment of death presses nothing", "die Space", "failed on Replay" },
        { "a click once the death has sunk in asks to replay", "die wait:1 click", "asked on Cancel" },
        { "the death screen's Replay runs once confirmed", "die wait:1 Return Right Return", "replayed" },
        { "Escape on the death screen opens the pause above it", "die wait:1 Escape", "paused on Resume" },
        { "closing that pause gives the death screen its focus back", "die wait:1 Escape Escape", "failed on Replay" },
        { "Escape on the level-end screen opens the pause above it", "won Escape", "paused on Resume" },
        { "closing that pause gives the level-end screen its focus back", "won Escape Escape", "won on Next: 1-2 Supply Run" },
    };

    [Theory]
    [MemberData(nameof(Scripts))]
    public void A_script_of_presses_ends_where_the_player_meant(string what, string script, string expected)
    {
        var w = new HeadlessWorld();
        // A static value outlives a single test, so it is set on every run, before the scene loads
        // and its components can read it.
        ButtonSettings.releasedLevelStatic = 1;
        ShippedScenes.Library().Load(w.Engine, "C1_Outskirts");
        // Ten frames let the level start up before the first step, so a script never begins in the
        // load itself.
        w.Frames(10);
        var level = w.Scene;
        foreach (var step in script.Split(' ')) Play(w, step);
        // Gives the last step time to take effect, such as a replay or a return to the menu that
        // has to load a scene.
        w.Frames(3);

        var said = Said(w, level);
        Assert.True(expected == said, $"{what}: after \"{script}\" the game is {said}, not {expected}");
        Assert.Empty(w.Engine.Faults);
    }

    /// <summary>
    /// Plays one step and the frames that belong to it. The number of frames is part of the test:
    /// the protection against accidental presses depends on how long a screen has been up, so more
    /// frames here would change what the scripts prove.
    /// </summary>
    private static void Play(HeadlessWorld w, string step)
    {
        // Splits at the first colon: "wait:0.5" gives "wait" and "0.5", while "Escape" has none
        // and stays whole with an empty argument.
        var (kind, arg) = step.IndexOf(':') is var i and > 0 ? (step[..i], step[(i + 1)..]) : (step, "");
        switch (kind)
        {
            // Clicks where the pointer already is, so a result can come from the focused button
            // without the mouse having pointed at it.
            case "click": w.Input.QuickClick(w.Input.State.Pointer); w.Frames(1); break;
            case "pad": w.Input.Tap(Enum.Parse<PadButton>(arg)); w.Frames(2); break;
            // Seconds become frames at 60 a second, so "wait:0.5" plays 30. The invariant culture
            // keeps the point a decimal point on every machine.
            case "wait": w.Frames((int)(double.Parse(arg, System.Globalization.CultureInfo.InvariantCulture) * 60)); break;
            // Switching the object on brings the screen up without playing the mission to its
            // loss; the next step then arrives after a single frame.
            case "die": Inactive<MissionFailedNew>(w).gameObject.SetActive(true); w.Frames(1); break;
            case "won": Inactive<LevelEndNextMM>(w).gameObject.SetActive(true); w.Frames(2); break;
            // Only one frame passes, so the next step meets the pause as early as a script can.
            case "Escape!": w.Input.Tap(KeyCode.Escape); w.Frames(1); break;
            default: w.Input.Tap(Key(kind)); w.Frames(2); break;
        }
    }

    /// <summary>
    /// Arrow keys have short names in the scripts. Other names must match a KeyCode exactly, and a
    /// misspelt step throws instead of being skipped.
    /// </summary>
    private static KeyCode Key(string name) => name switch
    {
        "Down" => KeyCode.DownArrow,
        "Up" => KeyCode.UpArrow,
        "Right" => KeyCode.RightArrow,
        "Left" => KeyCode.LeftArrow,
        _ => Enum.Parse<KeyCode>(name),
    };

    /// <summary>
    /// These screens are switched off until needed, so a search of active objects alone would not
    /// find them. Exactly one of each must exist.
    /// </summary>
    private static T Inactive<T>(HeadlessWorld w) where T : Component =>
        w.Scene.FindComponents<T>(includeInactive: true).Single();

    /// <summary>What the player sees: which screen is up and where the focus is.</summary>
    private static string Said(HeadlessWorld w, GameScene level)
    {
        // The order of the checks decides the answer, from the topmost screen down. A question
        // lies above the pause, and the pause can lie above a death or level-end screen that is
        // still active: after "die wait:1 Escape" both are up, and the answer must be "paused".
        if (w.Scene.name == "level0") return "at the main menu";
        // A different scene object with the same name means the level was loaded afresh.
        if (!ReferenceEquals(w.Scene, level)) return w.Scene.name == "C1_Outskirts" ? "replayed" : "in " + w.Scene.name;
        // If nothing has the focus, or something other than a button, the answer leaves out the "
        // on ..." part.
        var focused = UiNavigation.For(w.Engine).Focused as Button;
        var on = focused == null ? "" : " on " + focused.label;
        if (w.Scene.FindComponents<Confirmation>().Any()) return "asked" + on;
        var pause = w.Scene.FindComponents<PauseMenu>().Single();
        if (pause.isPaused) return "paused" + on;
        if (w.Scene.FindComponents<MissionFailedNew>().Any()) return "failed" + on;
        if (w.Scene.FindComponents<LevelEndNextMM>().Any()) return "won" + on;
        // No screen is up, but the level only counts as running if time is back at normal speed; a
        // game left frozen gets a text no case expects.
        return w.Engine.Clock.timeScale == 1f ? "running" : $"still at time scale {w.Engine.Clock.timeScale}";
    }
}
