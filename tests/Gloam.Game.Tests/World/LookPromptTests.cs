/*
 * Tests the label that names what pressing Use would do to the object in view. Each test builds a
 * fixture whose camera carries both the hand and the prompt, puts a thing on the line of sight,
 * and compares the label with the expected words. One or two frames run between each change and
 * its check, the time the prompt is given to follow.
 */
using System.Numerics;
using Gloam.Game.World;
using Gloam.Platform.Kits.FirstPerson;
using Gloam.Platform.Physics;
using Gloam.Platform.Scene;
using Gloam.Platform.UI;

namespace Gloam.Game.Tests.World;

public class LookPromptTests
{
    private sealed class Fixture
    {
        public readonly PropWorld P = new();
        public readonly GameObject Prompt;
        public Fixture(bool hands = true)
        {
            Prompt = P.W.Create("Prompt", active: false);
            Prompt.AddComponent<Text>();
            var prompt = Prompt;
            if (hands) P.Camera.AddComponent<UseHandler>();
            P.Camera.AddComponent<LookPrompt>(l => l.prompt = prompt);
        }
        /// <summary>
        /// Reads an inactive label as "(none)" whatever text it still holds, so one string checks
        /// both visibility and words.
        /// </summary>
        public string Shown => Prompt.activeSelf ? Prompt.GetComponent<Text>()!.text : "(none)";
    }

    /// <summary>A thing on the line of sight with the component a press of E operates for its tag (none for a tag nothing operates).</summary>
    private static GameObject Thing(Fixture f, string tag, float distance, bool withItsComponent = true)
    {
        // Built inactive and switched on last, so it activates with its component in place. The
        // distance runs to the near face: at 2, the 0.2 m deep box is centred at 2.1.
        var go = f.P.Ahead("Thing", distance, tag, active: false);
        if (withItsComponent)
            switch (tag)
            {
                case "Door": go.AddComponent<DoorScript>(); break;
                case "DoorUp": go.AddComponent<DoorUpScript>(d => d.doorBody = go.transform); break;
                case "Drawer": go.AddComponent<Drawer>(); break;
                case "Radio": go.AddComponent<Radio>(); break;
                case "Objective": go.AddComponent<Gloam.Game.Missions.MissionCanvas>(); break;
            }
        go.SetActive(true);
        return go;
    }

    /// <summary>
    /// Thing adds no component for "Usable", so that row rests on the tag alone.
    /// </summary>
    [Theory]
    [InlineData("Door", 2f, true, "{Use}  Open")]
    [InlineData("DoorUp", 4.5f, true, "{Use}  Open")]
    [InlineData("Drawer", 1f, true, "{Use}  Open")]
    [InlineData("Radio", 2f, true, "{Use}  Listen")]
    [InlineData("Objective", 2f, true, "{Use}  Mark it")]
    [InlineData("Usable", 2f, true, "{Use}  Take")]
    [InlineData("Door", 6f, true, "(none)")]           // beyond the hand's reach
    [InlineData("Usable", 4f, true, "(none)")]         // a thing is taken from closer than a door is opened
    [InlineData("Untagged", 2f, true, "(none)")]
    [InlineData("Door", 2f, false, "(none)")]          // a door's tag on something no press opens
    [InlineData("Drawer", 1f, false, "(none)")]
    [InlineData("Objective", 2f, false, "(none)")]
    public void The_prompt_names_what_E_does_to_the_thing_in_view(string tag, float distance, bool withItsComponent, string expected)
    {
        var f = new Fixture();
        Thing(f, tag, distance, withItsComponent);
        f.P.Frames(2);
        Assert.Equal(expected, f.Shown);
    }

    [Fact]
    public void Looking_away_takes_the_prompt_away_but_leaves_a_use_spot_s_words_alone()
    {
        var f = new Fixture();
        var door = Thing(f, "Door", 2f);
        f.P.Frames(2);
        Assert.Equal("{Use}  Open", f.Shown);
        // Empties the line of sight without turning the camera.
        door.SetActive(false);
        f.P.Frames(1);
        Assert.Equal("(none)", f.Shown);

        door.SetActive(true);
        f.P.Frames(1);
        // Written while the label is up for the door, so the last check needs the label still
        // active and these words untouched.
        f.Prompt.GetComponent<Text>()!.text = "E  Defuse";             // a use spot took the label over
        door.SetActive(false);
        f.P.Frames(1);
        Assert.Equal("E  Defuse", f.Shown);
    }
}
