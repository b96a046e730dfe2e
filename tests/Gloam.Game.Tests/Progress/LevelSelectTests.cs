/*
 * Tests the level-select screen, where each level button opens or locks itself by comparing its
 * level number with the campaign's static mirror. LoadSelect builds the scene: the campaign
 * components copy stored progress into the mirrors when they are created, and the
 * LevelManagerUnlocked components make their test at start, during the first frame after the load.
 * Values must therefore be in the store before LoadSelect, and results can be read after one
 * frame. The campaign 2 buttons also carry a reset that deletes every key if P is pressed in that
 * starting frame.
 */
using Gloam.Game.Progress;
using Gloam.Platform.App;
using Gloam.Platform.Input;
using Gloam.Platform.Scene;
using Gloam.Platform.UI;

namespace Gloam.Game.Tests.Progress;

public class LevelSelectTests
{
    /// <summary>
    /// Open and Locked each require the button and the lock image to agree, so a half-changed
    /// button is neither, and a test cannot pass by negating one of them.
    /// </summary>
    private sealed record LevelButton(int Campaign, int Number, Button Button, Image Lock)
    {
        public bool Open => Button.interactable && !Lock.enabled;
        public bool Locked => !Button.interactable && Lock.enabled;
    }

    /// <summary>
    /// Loads a level-select scene: campaign-button components on an active object, then one
    /// button per (campaign, level number), like MenuLevel.
    /// </summary>
    private static List<LevelButton> LoadSelect(HeadlessWorld w, bool withCampaignButtons, params (int campaign, int number)[] levels)
    {
        var made = new List<LevelButton>();
        // The builder runs inside LoadNow, so the list is filled by the time LoadSelect returns,
        // but the components have not had their starting frame yet.
        w.Engine.Scenes.Register("Select", s =>
        {
            // Leaving these components out means that nothing copies the store into the mirrors,
            // which one test uses on purpose.
            if (withCampaignButtons)
            {
                var progress = s.CreateObject("CampaignProgress");
                progress.AddComponent<ButtonSettings>();
                progress.AddComponent<ButtonSettings1>();
                progress.AddComponent<ButtonSettings2>();
            }
            foreach (var (campaign, number) in levels)
            {
                var go = s.CreateObject($"C{campaign}L{number}");
                var button = go.AddComponent<Button>();
                var img = s.CreateObject("Lock", go).AddComponent<Image>(i => i.sprite = "lock");
                switch (campaign)
                {
                    case 1: go.AddComponent<LevelManagerUnlocked>(c => { c.Level = number; c.Image = img; }); break;
                    case 2: go.AddComponent<LevelManagerUnlocked1>(c => { c.LevelNew = number; c.Image1 = img; }); break;
                    default: go.AddComponent<LevelManagerUnlocked2>(c => { c.LevelNew2 = number; c.Image2 = img; }); break;
                }
                made.Add(new LevelButton(campaign, number, button, img));
            }
        });
        w.Engine.Scenes.LoadNow("Select");
        return made;
    }

    /// <summary>
    /// With an empty store the limits are 1, 16 and 21 for the three campaigns. The rows test the
    /// limit itself as open and the next number as locked.
    /// </summary>
    [Theory]
    [InlineData(1, 0, true)]
    [InlineData(1, 1, true)]
    [InlineData(1, 2, false)]
    [InlineData(2, 15, true)]
    [InlineData(2, 16, true)]
    [InlineData(2, 17, false)]
    [InlineData(3, 21, true)]
    [InlineData(3, 22, false)]
    public void On_a_fresh_install_only_the_first_levels_of_each_campaign_are_open(int campaign, int number, bool open)
    {
        var w = new HeadlessWorld();
        var b = LoadSelect(w, true, (campaign, number)).Single();
        w.Frames(1);
        Assert.True(open ? b.Open : b.Locked);
        Assert.Empty(w.Engine.Faults);
    }

    [Fact]
    public void A_stored_LevelNew_of_10_locks_campaign_2_levels_11_to_16()
    {
        var w = new HeadlessWorld();
        w.Store.SetInt(ReleasedLevel.LevelNew, 10);
        // Range(9, 8) gives levels 9 to 16, so both sides of the stored 10 are covered.
        var buttons = LoadSelect(w, true, Enumerable.Range(9, 8).Select(n => (2, n)).ToArray());
        w.Frames(1);
        // Level 10 itself is open. The stored 10 applies although it is lower than the 16 of a
        // fresh install.
        Assert.All(buttons.Where(b => b.Number <= 10), b => Assert.True(b.Open, $"level {b.Number}"));
        Assert.All(buttons.Where(b => b.Number >= 11), b => Assert.True(b.Locked, $"level {b.Number}"));
    }

    [Fact]
    public void Stored_progress_opens_the_buttons_because_every_creation_precedes_every_start()
    {
        var w = new HeadlessWorld();
        w.Store.SetInt(ReleasedLevel.Level, 3);
        w.Store.SetInt(ReleasedLevel.LevelNew2, 23);
        // Each pair straddles a stored value: 3 and 4 around the 3 of campaign 1, 23 and 24 around
        // the 23 of campaign 3.
        var buttons = LoadSelect(w, true, (1, 3), (1, 4), (3, 23), (3, 24));
        w.Frames(1);
        Assert.Equal(new[] { true, false, true, false }, buttons.Select(b => b.Open));
        Assert.Equal(new[] { false, true, false, true }, buttons.Select(b => b.Locked));
    }

    [Fact]
    public void Without_a_campaign_button_the_buttons_test_the_mirror_as_last_raised_in_this_run()
    {
        var w = new HeadlessWorld();
        // The mirror and the store disagree, 4 against 1, so an open level 4 proves that the
        // button reads the mirror.
        ButtonSettings.releasedLevelStatic = 4;
        w.Store.SetInt(ReleasedLevel.Level, 1); // not loaded: nothing of ButtonSettings is created
        var buttons = LoadSelect(w, false, (1, 4), (1, 5));
        w.Frames(1);
        Assert.True(buttons[0].Open);
        Assert.True(buttons[1].Locked);
    }

    [Fact]
    public void The_test_runs_once_at_start_so_a_later_raise_does_not_change_the_buttons()
    {
        var w = new HeadlessWorld();
        var b = LoadSelect(w, true, (1, 2)).Single();
        w.Frames(1);
        // Level 2 would pass against 5, so a button that tested again on later frames would open.
        ButtonSettings.releasedLevelStatic = 5;
        w.Frames(3);
        Assert.True(b.Locked);
    }

    [Fact]
    public void P_pressed_in_the_frame_the_screen_starts_deletes_every_key_but_leaves_the_mirrors_and_buttons()
    {
        var store = new CountingStore();
        var w = new HeadlessWorld(store);
        store.SetInt(ReleasedLevel.LevelNew, 17);
        store.SetFloat("MusicVolume", 0.3f);
        store.SetInt("policy", 1);
        // Three campaign 2 buttons are made, with 17 twice, so the reset runs three times within
        // one frame.
        var buttons = LoadSelect(w, true, (2, 17), (2, 18), (2, 17));

        // Tapped after the load and before the first frame, so the press falls in the same frame
        // as the start of the buttons.
        w.Input.Tap(KeyCode.P);
        w.Frames(1);

        Assert.False(store.HasKey(ReleasedLevel.LevelNew));
        Assert.False(store.HasKey("MusicVolume"));
        Assert.False(store.HasKey("policy"));
        Assert.Equal(3, store.DeleteAllCalls); // each LevelManagerUnlocked1 runs the reset; the repeats change nothing
        // The mirror took over 17 when the scene was created, before the reset ran, and deleting
        // the keys does not touch it. The buttons therefore still open 17 and lock 18.
        Assert.Equal(17, ButtonSettings1.releasedLevelStatic1);
        Assert.Equal(new[] { true, false, true }, buttons.Select(b => b.Open));
        Assert.Empty(w.Engine.Faults);
    }

    [Fact]
    public void After_the_reset_the_screen_loaded_again_in_the_same_run_still_shows_the_old_unlocks()
    {
        var w = new HeadlessWorld();
        w.Store.SetInt(ReleasedLevel.LevelNew, 18);
        w.Store.SetInt(ReleasedLevel.Level, 2);
        LoadSelect(w, true, (2, 18));
        w.Input.Tap(KeyCode.P);
        w.Frames(1);
        Assert.False(w.Store.HasKey(ReleasedLevel.LevelNew));

        // Loading again creates the campaign components a second time, now with no keys stored.
        // The mirrors keep 2 and 18, so a missing key does not set them back.
        var again = LoadSelect(w, true, (1, 2), (2, 18));
        w.Frames(1);
        Assert.True(again[0].Open);
        Assert.True(again[1].Open);
        Assert.False(w.Store.HasKey(ReleasedLevel.Level));
    }

    [Fact]
    public void Holding_P_from_before_the_screen_starts_does_not_reset()
    {
        var w = new HeadlessWorld();
        w.Store.SetInt(ReleasedLevel.LevelNew, 17);
        // Held for three frames before the load, so the moment of pressing is over when the
        // buttons start, and a key that is merely down does not count.
        w.Input.Hold(KeyCode.P);
        w.Frames(3);
        LoadSelect(w, true, (2, 17));
        w.Frames(2);
        Assert.Equal(17, w.Store.GetInt(ReleasedLevel.LevelNew, -1));
    }

    [Fact]
    public void P_pressed_a_frame_after_the_start_does_not_reset()
    {
        var w = new HeadlessWorld();
        w.Store.SetInt(ReleasedLevel.Level, 2);
        LoadSelect(w, true, (2, 16));
        // This frame uses up the one check for P, so the tap that follows comes too late.
        w.Frames(1);
        w.Input.Tap(KeyCode.P);
        w.Frames(2);
        Assert.True(w.Store.HasKey(ReleasedLevel.Level));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void Only_the_campaign_2_buttons_carry_the_reset(int campaign)
    {
        var w = new HeadlessWorld();
        w.Store.SetInt(ReleasedLevel.Level, 2);
        // No campaign 2 button is in the scene, so the tap in the starting frame finds nothing
        // that would delete the key.
        LoadSelect(w, true, (campaign, 1));
        w.Input.Tap(KeyCode.P);
        w.Frames(1);
        Assert.True(w.Store.HasKey(ReleasedLevel.Level));
    }

    [Fact]
    public void Without_a_Button_on_the_object_the_lock_image_stays_as_it_was_and_a_level_data_error_is_logged()
    {
        var w = new HeadlessWorld();
        var go = w.Create("Level2");
        // The lock starts disabled because level 2 is locked on a fresh store, which would enable
        // the image; staying disabled shows that the component stopped before that.
        var img = w.Create("Lock", parent: go).AddComponent<Image>(i => i.enabled = false);
        go.AddComponent<LevelManagerUnlocked>(c => { c.Level = 2; c.Image = img; });
        w.Frames(1);
        Assert.False(img.enabled);
        var fault = Assert.Single(w.Engine.Faults);
        Assert.True(fault.IsLevelData);
        Assert.Contains("Level-data error in LevelManagerUnlocked on 'Level2'", w.Log.Entries[^1].Message);
    }

    [Fact]
    public void A_locked_button_cannot_be_pressed_and_an_open_one_loads_its_binding()
    {
        var w = new HeadlessWorld();
        ProgressKit.RegisterEmpty(w, "C1_Outskirts", "C1_SupplyRun");
        var buttons = LoadSelect(w, true, (1, 1), (1, 2));
        // The bindings below rely on the components being found in the order in which the buttons
        // were created.
        var select = w.Scene.FindComponents<LevelManagerUnlocked>().ToList();
        buttons[0].Button.onClick.Add(select[0], "LevelSelect", EventArgKind.String, "C1_Outskirts");
        buttons[1].Button.onClick.Add(select[1], "LevelSelect", EventArgKind.String, "C1_SupplyRun");
        w.Frames(1);

        // The locked button is clicked first, while no load is pending, so a null PendingLoad
        // shows that the click was ignored.
        buttons[1].Button.Click();
        Assert.Null(w.Engine.Scenes.PendingLoad);
        buttons[0].Button.Click();
        w.Frames(1);
        Assert.Equal("C1_Outskirts", w.Scene.name);
    }
}
