/*
 * Checks the label that LookPrompt shows for the object on the camera's line of sight: its words
 * by tag, the distance at which it gives up, and when it hides. A test builds a Fixture on
 * PropWorld, places a tagged box with Ahead, runs frames so the component can look, and compares
 * Shown with the expected words.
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
        /// An inactive label reads as "(none)" whatever text it still holds, so hiding is judged by
        /// the object's state and not by an emptied string.
        /// </summary>
        public string Shown => Prompt.activeSelf ? Prompt.GetComponent<Text>()!.text : "(none)";
    }

    [Theory]
    [InlineData("Door", 2f, "{Use}  Open")]
    [InlineData("DoorUp", 4.5f, "{Use}  Open")]
    [InlineData("Drawer", 1f, "{Use}  Open")]
    [InlineData("Radio", 2f, "{Use}  Listen")]
    [InlineData("Usable", 2f, "{Use}  Take")]
    [InlineData("Door", 6f, "(none)")]           // beyond the hand's reach
    [InlineData("Usable", 4f, "(none)")]         // a thing is taken from closer than a door is opened
    [InlineData("Untagged", 2f, "(none)")]
    public void The_prompt_names_what_E_does_to_the_thing_in_view(string tag, float distance, string expected)
    {
        var f = new Fixture();
        f.P.Ahead("Thing", distance, tag);
        f.P.Frames(2);
        Assert.Equal(expected, f.Shown);
    }

    [Fact]
    public void Looking_away_takes_the_prompt_away_but_leaves_a_use_spot_s_words_alone()
    {
        var f = new Fixture();
        var door = f.P.Ahead("Door", 2f, "Door");
        f.P.Frames(2);
        Assert.Equal("{Use}  Open", f.Shown);
        door.SetActive(false);
        f.P.Frames(1);
        Assert.Equal("(none)", f.Shown);

        door.SetActive(true);
        f.P.Frames(1);
        // The words now differ from what LookPrompt wrote, and the last assertion needs the label
        // both active and unchanged once the door is gone.
        f.Prompt.GetComponent<Text>()!.text = "E  Defuse";             // a use spot took the label over
        door.SetActive(false);
        f.P.Frames(1);
        Assert.Equal("E  Defuse", f.Shown);
    }
}
