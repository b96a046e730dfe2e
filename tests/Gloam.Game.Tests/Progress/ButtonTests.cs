/*
 * Drives the button handlers of the campaign menus, story slides and map screen inside a headless
 * world and checks which scene they lead to and what they write to the progress store. A handler
 * that loads a scene leaves the request in PendingLoad, and the next frame carries it out, so the
 * tests step one frame before they look at the scene name. The target scenes are registered as
 * empty scenes first. Progress lives in two places, a key in the store and a static mirror field
 * on the component class, and the slide tests check both after a raise.
 */
using Gloam.Game.Progress;
using Gloam.Platform.App;
using Gloam.Platform.Scene;
using Gloam.Platform.Storage;
using Gloam.Platform.UI;

namespace Gloam.Game.Tests.Progress;

public class ButtonTests
{
    [Theory]
    [InlineData(1, 4)]
    [InlineData(2, 17)]
    [InlineData(3, 23)]
    public void A_campaign_next_level_button_persists_its_raise_although_the_load_was_requested_first(int campaign, int level)
    {
        // A real directory is needed because this test reads the value back from disk; the finally
        // block removes it even when an assertion fails.
        var dir = Directory.CreateTempSubdirectory("gloam-progress-");
        try
        {
            string key;
            // The block ends before the second store is opened, so the first store is disposed by
            // then and the final read depends on what reached the files.
            using (var store = new FileProgressStore(dir.FullName, new Log()))
            {
                var w = new HeadlessWorld(store);
                ProgressKit.RegisterEmpty(w, "Next");
                var go = w.Create("NextLevel");
                var button = go.AddComponent<Button>();
                // Each campaign has its own component class, field names and store key. Each
                // branch therefore picks the key together with the component, so the final read
                // looks where that campaign writes.
                switch (campaign)
                {
                    case 1: button.onClick.Add(go.AddComponent<ButtonSettings>(b => { b.releasedLevel = level; b.nextLevel = "Next"; }), "ButtonNextLevel"); key = ReleasedLevel.Level; break;
                    case 2: button.onClick.Add(go.AddComponent<ButtonSettings1>(b => { b.releasedLevel1 = level; b.nextLevel1 = "Next"; }), "ButtonNextLevel1"); key = ReleasedLevel.LevelNew; break;
                    default: button.onClick.Add(go.AddComponent<ButtonSettings2>(b => { b.releasedLevel2 = level; b.nextLevel2 = "Next"; }), "ButtonNextLevel2"); key = ReleasedLevel.LevelNew2; break;
                }
                w.Frames(1);
                button.Click();
                // The click has returned but the scene has not changed yet. The raise must survive
                // although the load request is already waiting.
                Assert.Equal("Next", w.Engine.Scenes.PendingLoad);
                w.Frames(1);
                Assert.Equal("Next", w.Scene.name);
            }
            using var reopened = new FileProgressStore(dir.FullName, new Log()); // as after a restart
            // The fallback of -1 is not a level in the data, so a missing key fails the
            // comparison; for campaign 2 the file has to give back 17.
            Assert.Equal(level, reopened.GetInt(key, -1));
        }
        finally { dir.Delete(true); }
    }

    /// <summary>
    /// ButtonSettings and SlideButton both call their handler ButtonMenu, yet the first leads to
    /// level0 and the second to MenuLevel, so the type decides the expected scene.
    /// </summary>
    [Theory]
    [InlineData("ButtonSettings", "ButtonMenu")]
    [InlineData("ButtonSettings1", "ButtonMenu1")]
    [InlineData("ButtonSettings2", "ButtonMenu2")]
    [InlineData("SlideButton", "ButtonMenu")]
    public void Campaign_and_slide_menu_buttons_lead_to_their_menus(string type, string op)
    {
        var w = new HeadlessWorld();
        ProgressKit.RegisterEmpty(w, "level0", "MenuLevel");
        var go = w.Create("B");
        Component c = type switch
        {
            "ButtonSettings" => go.AddComponent<ButtonSettings>(),
            "ButtonSettings1" => go.AddComponent<ButtonSettings1>(),
            "ButtonSettings2" => go.AddComponent<ButtonSettings2>(),
            _ => go.AddComponent<SlideButton>(),
        };
        // The handler is looked up by name on the runtime type, since the variable is typed as the
        // base Component. A renamed handler makes GetMethod return null and the test throws here.
        c.GetType().GetMethod(op)!.Invoke(c, null);
        w.Frames(1);
        Assert.Equal(type == "SlideButton" ? "MenuLevel" : "level0", w.Scene.name);
    }

    /// <summary>
    /// The middle row fixes the boundary: a level equal to the mirror counts as a raise, so 5
    /// against 5 writes and swaps the pictures, while 3 against 5 does neither.
    /// </summary>
    [Theory]
    [InlineData(5, 3, false)] // replaying an older story: no raise, the slide stays
    [InlineData(5, 5, true)]
    [InlineData(5, 6, true)]
    public void SlideButton_swaps_in_the_loading_picture_only_when_it_raises_and_always_loads(int mirror, int level, bool raises)
    {
        var store = new CountingStore();
        var w = new HeadlessWorld(store);
        // Sets the value that the button compares its level with. The store holds no level here,
        // so the mirror alone decides the case.
        SlideButton.releasedLevelStatic = mirror;
        ProgressKit.RegisterEmpty(w, "C1_House");
        var slide = w.Create("Slide3");
        var loading = w.Create("Loading", active: false);
        var b = w.Create("Go").AddComponent<SlideButton>(s => { s.releasedLevel = level; s.nextLevel = "C1_House"; s.slideImage = slide; s.loadingImage = loading; });

        // Called directly, with no frame in between, so the checks below see the effect of the
        // handler itself and not of a later update.
        b.ButtonNextLevel();

        Assert.Equal(!raises, slide.activeSelf);
        Assert.Equal(raises, loading.activeSelf);
        Assert.Equal(raises ? 1 : 0, store.WritesOf(ReleasedLevel.Level));
        Assert.Equal(raises ? level : mirror, SlideButton.releasedLevelStatic);
        w.Frames(1);
        Assert.Equal("C1_House", w.Scene.name);
    }

    [Fact]
    public void A_story_runs_slide_by_slide_and_ends_on_the_loading_picture_without_touching_progress()
    {
        var store = new CountingStore();
        var w = new HeadlessWorld(store);
        ProgressKit.RegisterEmpty(w, "C2_Generator");
        var s1 = w.Create("Slide1");
        var s2 = w.Create("Slide2", active: false);
        var next2 = w.Create("Next2", active: false);
        var next1 = w.Create("Next1");
        var loading = w.Create("Loading", active: false);
        // One call has to change four objects: slide 1 and its own button go off, slide 2 and the
        // next button come on. The array below lists them in the order s1, s2, next2, next1.
        next1.AddComponent<NextSlideButton>(n => { n.slideImage = s1; n.slide2Image = s2; n.nextSlideLevel = next2; n.oldSlideLevel = next1; }).ButtonNextSlide();
        Assert.Equal(new[] { false, true, true, false }, new[] { s1, s2, next2, next1 }.Select(o => o.activeSelf));

        next2.AddComponent<LevelNewButton>(n => { n.nextLevel = "C2_Generator"; n.slideImage = s2; n.loadingImage = loading; }).ButtonNextLevel();
        Assert.False(s2.activeSelf);
        Assert.True(loading.activeSelf);
        w.Frames(1);
        Assert.Equal("C2_Generator", w.Scene.name);
        // Neither button of the story may write a key, so the count covers the whole store and not
        // one campaign's key.
        Assert.Equal(0, store.TotalWrites);
    }

    [Fact]
    public void A_next_slide_button_with_a_missing_slide_stops_at_that_step()
    {
        var w = new HeadlessWorld();
        var s1 = w.Create("Slide1");
        var next1 = w.Create("Next1");
        // slide2Image and nextSlideLevel stay unset, so the handler can hide slide 1 but has
        // nothing to show next.
        var b = next1.AddComponent<NextSlideButton>(n => { n.slideImage = s1; n.oldSlideLevel = next1; });
        var button = next1.AddComponent<Button>();
        // Bound through a Button so that the failure ends up in the engine's fault list, where the
        // last line reads it, instead of being thrown into the test.
        button.onClick.Add(b, "ButtonNextSlide");
        button.Click();
        Assert.False(s1.activeSelf);
        Assert.True(next1.activeSelf); // the steps after the empty slide2Image did not run
        Assert.True(Assert.Single(w.Engine.Faults).IsLevelData);
    }

    [Fact]
    public void Back_and_explore_buttons_load_the_scene_they_name()
    {
        var w = new HeadlessWorld();
        ProgressKit.RegisterEmpty(w, "level0", "C3_Finale");
        w.Create("Back").AddComponent<BackButton>(b => b.nextLevel = "level0").BackButtonMenu();
        w.Frames(1);
        Assert.Equal("level0", w.Scene.name);
        // BackButton takes its scene from a field, while LevelSelect receives it as an argument,
        // which is why this component needs no setup.
        w.Create("Map").AddComponent<LoadJackMapExplore>().LevelSelect("C3_Finale");
        w.Frames(1);
        Assert.Equal("C3_Finale", w.Scene.name);
    }
}
