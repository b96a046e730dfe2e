/*
 * Checks when a UsePrompt shows its words on a label and when it takes them away, using a player
 * who moves in and out of trigger volumes. Each test builds its own Fixture: one hidden label and
 * any number of items that all point at it. The tests move the player or change the item, run a
 * few frames so the trigger events arrive, and then read Shown.
 */
using System.Numerics;
using Gloam.Game.Missions;
using Gloam.Game.Tests.Triggers;
using Gloam.Game.World;
using Gloam.Platform.Audio;
using Gloam.Platform.Physics;
using Gloam.Platform.Scene;
using Gloam.Platform.UI;

namespace Gloam.Game.Tests.World;

public class UsePromptTests
{
    private sealed class Fixture
    {
        public readonly TriggerWorld T = new();
        public readonly GameObject Prompt;
        public Fixture()
        {
            // Starts inactive, so a label that is visible later was switched on by an item.
            Prompt = T.W.Create("Prompt", active: false);
            Prompt.AddComponent<Text>();
        }

        public GameObject Item(string words, Vector3 at)
        {
            var prompt = Prompt;
            // Built inactive and switched on last, so the position, the trigger volume and the
            // words are all set before the item goes live.
            var go = T.W.Create("Item", active: false);
            go.transform.position = at;
            go.AddComponent<BoxCollider>(b => { b.isTrigger = true; b.size = new Vector3(3, 3, 3); });
            go.AddComponent<UsePrompt>(p => { p.prompt = prompt; p.text = words; });
            go.SetActive(true);
            return go;
        }

        /// <summary>
        /// Folds visibility and words into one value, so a hidden label reads as "(none)" even if
        /// old words are still in its Text.
        /// </summary>
        public string Shown => Prompt.activeSelf ? Prompt.GetComponent<Text>()!.text : "(none)";
    }

    [Fact]
    public void The_prompt_shows_while_the_player_stands_at_the_item_and_goes_when_they_step_out()
    {
        var f = new Fixture();
        f.Item("E  Defuse", Vector3.Zero);
        f.T.Frames(2);
        Assert.Equal("(none)", f.Shown);
        f.T.PlayerIn(); f.T.Frames(2);
        Assert.Equal("E  Defuse", f.Shown);
        f.T.PlayerOut(); f.T.Frames(2);
        Assert.Equal("(none)", f.Shown);
    }

    [Fact]
    public void Another_body_at_the_item_shows_nothing()
    {
        var f = new Fixture();
        f.Item("E  Pull", Vector3.Zero);
        f.T.StrangerIn(); f.T.Frames(3);
        Assert.Equal("(none)", f.Shown);
    }

    [Fact]
    public void A_used_up_item_takes_its_prompt_away_with_the_player_still_there()
    {
        var f = new Fixture();
        var bomb = f.Item("E  Defuse", Vector3.Zero);
        bomb.AddComponent<BombDefuse>(b => b.bombSound = AudioClip.Named("defuse_beep"));
        f.T.PlayerIn(); f.T.Frames(2);
        Assert.Equal("E  Defuse", f.Shown);
        f.T.HoldUse(); f.T.Frames(2); f.T.ReleaseUse();
        Assert.Equal("(none)", f.Shown);         // its volume is off at once
        f.T.Until(f.T.Time + 4);
        Assert.False(bomb.IsAlive);
        Assert.Equal("(none)", f.Shown);
        // The item is destroyed with the player still inside its volume, and that must not raise a
        // fault in any component.
        Assert.Empty(f.T.W.Engine.Faults);
    }

    [Fact]
    public void Removing_or_switching_off_the_item_takes_the_prompt_away()
    {
        var f = new Fixture();
        var lever = f.Item("E  Pull", Vector3.Zero);
        f.T.PlayerIn(); f.T.Frames(2);
        lever.SetActive(false); f.T.Frames(1);
        Assert.Equal("(none)", f.Shown);
        lever.SetActive(true); f.T.Frames(2);
        // Stepping out and in again gives the item a fresh entry after it was switched back on, so
        // the check does not depend on what shows for a player who was inside all along.
        f.T.PlayerOut(); f.T.Frames(2); f.T.PlayerIn(); f.T.Frames(2);
        Assert.Equal("E  Pull", f.Shown);
        f.T.W.Scene.Destroy(lever); f.T.Frames(2);
        Assert.Equal("(none)", f.Shown);
    }

    [Fact]
    public void Two_items_share_one_label_and_leaving_one_does_not_hide_the_other()
    {
        var f = new Fixture();
        // The boxes are 3 wide, so this one spans x from -2.5 to 0.5 and the next from -0.5 to
        // 2.5. They overlap around the origin.
        f.Item("E  Take", new Vector3(-1, 0, 0));
        f.Item("E  Open", new Vector3(1, 0, 0));
        f.T.PlayerIn(); f.T.Frames(2);
        // Which item wins while the player is in both is left open; only that some prompt shows is
        // required.
        Assert.NotEqual("(none)", f.Shown);
        f.T.Player.transform.position = new Vector3(2.2f, 0, 0);   // only in the second
        f.T.Frames(2);
        // Leaving the first item must not clear a label that the second still needs, and the words
        // must be the second's.
        Assert.Equal("E  Open", f.Shown);
    }
}
