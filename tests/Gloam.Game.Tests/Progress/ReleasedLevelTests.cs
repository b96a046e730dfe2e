/*
 * Pins down how the progress classes keep their static mirrors of the stored level numbers. A
 * mirror is filled from the store when its component is created active or first activated, and
 * from then on a raise compares its candidate with that mirror alone. Each class has its own
 * mirror, so two classes that share a key agree only after one has written and the other has
 * loaded. The raise rule runs over the Raisers table, which hides the differing member names
 * behind the same delegates; the remaining tests cover loading.
 */
using Gloam.Game.Progress;
using Gloam.Platform.App;
using Gloam.Platform.Scene;

namespace Gloam.Game.Tests.Progress;

public class ReleasedLevelTests
{
    /// <summary>How each mirror class is put to a value, read back, and made to raise once with a candidate.</summary>
    private sealed record Raiser(string Key, Func<int> Get, Action<int> Set, Action<HeadlessWorld, int> RaiseOnce);

    /// <summary>
    /// Keyed by class name so that the theory can pass a plain string and look the delegates up
    /// here. A new mirror class with the same raise rule needs just one more entry. RaiseOnce
    /// creates the component itself, so the mirror must be set before it is called.
    /// </summary>
    private static readonly Dictionary<string, Raiser> Raisers = new()
    {
        ["SlideButton"] = new(ReleasedLevel.Level, () => SlideButton.releasedLevelStatic, v => SlideButton.releasedLevelStatic = v,
            (w, c) => w.Create("Slide").AddComponent<SlideButton>(b => { b.releasedLevel = c; b.nextLevel = "Next"; b.slideImage = w.Create("S"); b.loadingImage = w.Create("L", active: false); }).ButtonNextLevel()),
        ["ButtonSettings"] = new(ReleasedLevel.Level, () => ButtonSettings.releasedLevelStatic, v => ButtonSettings.releasedLevelStatic = v,
            (w, c) => w.Create("B").AddComponent<ButtonSettings>(b => { b.releasedLevel = c; b.nextLevel = "Next"; }).ButtonNextLevel()),
        ["ButtonSettings1"] = new(ReleasedLevel.LevelNew, () => ButtonSettings1.releasedLevelStatic1, v => ButtonSettings1.releasedLevelStatic1 = v,
            (w, c) => w.Create("B").AddComponent<ButtonSettings1>(b => { b.releasedLevel1 = c; b.nextLevel1 = "Next"; }).ButtonNextLevel1()),
        ["ButtonSettings2"] = new(ReleasedLevel.LevelNew2, () => ButtonSettings2.releasedLevelStatic2, v => ButtonSettings2.releasedLevelStatic2 = v,
            (w, c) => w.Create("B").AddComponent<ButtonSettings2>(b => { b.releasedLevel2 = c; b.nextLevel2 = "Next"; }).ButtonNextLevel2()),
        ["LevelEndNextMM"] = new(ReleasedLevel.Level, () => LevelEndNextMM.releasedLevelStatic, v => LevelEndNextMM.releasedLevelStatic = v,
            (w, c) => w.Create("Screen").AddComponent<LevelEndNextMM>(s => { s.releasedLevel = c; s.LevelSound = w.Create("Sound"); }).NextMission()),
        ["LevelEndNextMM1"] = new(ReleasedLevel.LevelNew, () => LevelEndNextMM1.releasedLevelStatic1, v => LevelEndNextMM1.releasedLevelStatic1 = v,
            (w, c) => w.Create("Screen").AddComponent<LevelEndNextMM1>(s => { s.releasedLevel1 = c; s.LevelSound = w.Create("Sound"); }).NextMission1()),
        ["LevelEndNextMM2"] = new(ReleasedLevel.LevelNew2, () => LevelEndNextMM2.releasedLevelStatic2, v => LevelEndNextMM2.releasedLevelStatic2 = v,
            (w, c) => w.Create("Screen").AddComponent<LevelEndNextMM2>(s => { s.releasedLevel2 = c; s.LevelSound = w.Create("Sound"); }).NextMission2()),
        ["EndAutoUnlockLevel"] = new(ReleasedLevel.Level, () => EndAutoUnlockLevel.releasedLevelStatic, v => EndAutoUnlockLevel.releasedLevelStatic = v,
            (w, c) =>
            {
                // Unlike the other entries, no method is called to raise: the component does it by
                // itself within one frame. The fade has no end callback here, so the raise is seen
                // without a scene change.
                var fade = ProgressKit.Fade(w);
                w.Create("Exit").AddComponent<EndAutoUnlockLevel>(e => { e.releasedLevel = c; e.nextLevel = "Next"; e.animator = fade; });
                w.Frames(1);
            }),
    };

    /// <summary>
    /// Three cases for each of the eight classes, 24 in all. The mirror of 5 is met from above,
    /// exactly and from below, so a change from "at least" to "greater than" shows up in the middle
    /// case.
    /// </summary>
    public static IEnumerable<object[]> RaiseCases()
    {
        foreach (var name in Raisers.Keys)
        {
            yield return new object[] { name, 5, 7, true };   // higher: taken and written
            yield return new object[] { name, 5, 5, true };   // equal: written again
            yield return new object[] { name, 5, 3, false };  // lower: nothing written, mirror kept
        }
    }

    [Theory]
    [MemberData(nameof(RaiseCases))]
    public void A_raise_takes_a_candidate_at_least_the_mirror_and_never_lowers(string cls, int mirror, int candidate, bool writes)
    {
        var r = Raisers[cls];
        var store = new CountingStore();
        var w = new HeadlessWorld(store);
        // The store is still empty, so creating the component leaves this value in place and the
        // candidate is compared with it. With mirror 5 and candidate 3, there are no writes, the
        // mirror stays 5 and the key stays absent.
        r.Set(mirror);

        r.RaiseOnce(w, candidate);

        Assert.Equal(writes ? 1 : 0, store.WritesOf(r.Key));
        Assert.Equal(store.WritesOf(r.Key), store.TotalWrites); // no other key
        Assert.Equal(writes ? candidate : mirror, r.Get());
        // The fallback of -1 is no candidate, so a missing key cannot pass for a written one.
        if (writes) Assert.Equal(candidate, store.GetInt(r.Key, -1));
        else Assert.False(store.HasKey(r.Key));
        Assert.Empty(w.Engine.Faults);
    }

    [Fact]
    public void A_raise_compares_with_its_own_mirror_and_does_not_reread_the_store()
    {
        var store = new CountingStore();
        var w = new HeadlessWorld(store);
        // Created while the store is empty, so the mirror knows nothing of the 9 that is stored
        // next.
        var b = w.Create("B").AddComponent<ButtonSettings>(x => x.releasedLevel = 2);
        store.SetInt(ReleasedLevel.Level, 9); // someone else raised after this button was created

        b.ButtonNextLevel();

        Assert.Equal(2, ButtonSettings.releasedLevelStatic);
        // The candidate 2 passes against the mirror and is written over the 9, so the stored value
        // goes down. A change that rereads the store before raising would break this test.
        Assert.Equal(2, store.GetInt(ReleasedLevel.Level, -1));
    }

    /// <summary>
    /// The initial values are where each campaign's numbering starts: 1, 16 and 21. Each raise goes
    /// above its own, so the mirror before and after loading can be told apart.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 3)]
    [InlineData(2, 16, 17)]
    [InlineData(3, 21, 22)]
    public void Two_classes_of_a_campaign_learn_of_each_other_only_through_the_store_on_creation(int campaign, int initial, int raisedTo)
    {
        var w = new HeadlessWorld();
        // A level-end screen of the campaign raises, then a campaign button is created.
        Func<int> buttonMirror;
        Action createButton;
        switch (campaign)
        {
            case 1:
                w.Create("Screen").AddComponent<LevelEndNextMM>(s => { s.releasedLevel = raisedTo; s.LevelSound = w.Create("Sound"); }).NextMission();
                buttonMirror = () => ButtonSettings.releasedLevelStatic;
                createButton = () => w.Create("B").AddComponent<ButtonSettings>();
                break;
            case 2:
                w.Create("Screen").AddComponent<LevelEndNextMM1>(s => { s.releasedLevel1 = raisedTo; s.LevelSound = w.Create("Sound"); }).NextMission1();
                buttonMirror = () => ButtonSettings1.releasedLevelStatic1;
                createButton = () => w.Create("B").AddComponent<ButtonSettings1>();
                break;
            default:
                w.Create("Screen").AddComponent<LevelEndNextMM2>(s => { s.releasedLevel2 = raisedTo; s.LevelSound = w.Create("Sound"); }).NextMission2();
                buttonMirror = () => ButtonSettings2.releasedLevelStatic2;
                createButton = () => w.Create("B").AddComponent<ButtonSettings2>();
                break;
        }

        // The screen has already written the store, but the button class still holds its initial
        // value because nothing has made it load.
        Assert.Equal(initial, buttonMirror());
        createButton();
        Assert.Equal(raisedTo, buttonMirror());
    }

    [Fact]
    public void A_component_held_inactive_loads_its_mirror_at_its_first_activation_not_before()
    {
        var w = new HeadlessWorld();
        w.Store.SetInt(ReleasedLevel.Level, 4);
        var screen = w.Create("Screen", active: false);
        screen.AddComponent<LevelEndNextMM>(s => { s.releasedLevel = 1; s.LevelSound = w.Create("Sound"); });
        // The store holds 4 by now, so a mirror still at 1 shows that adding a component to an
        // inactive object loads nothing.
        Assert.Equal(1, LevelEndNextMM.releasedLevelStatic);

        // Changed between creation and activation, so the final 6 can only come from a read at
        // activation, not from an earlier look at the 4.
        w.Store.SetInt(ReleasedLevel.Level, 6);
        screen.SetActive(true);

        Assert.Equal(6, LevelEndNextMM.releasedLevelStatic);
    }

    [Fact]
    public void A_stored_value_below_the_initial_one_replaces_it_at_load()
    {
        var w = new HeadlessWorld();
        // 3 is far below this campaign's initial 21. Loading copies the stored value without
        // comparing; the rule against lowering belongs to raises only.
        w.Store.SetInt(ReleasedLevel.LevelNew2, 3);
        w.Create("B").AddComponent<ButtonSettings2>();
        Assert.Equal(3, ButtonSettings2.releasedLevelStatic2);
    }

    [Fact]
    public void An_absent_key_leaves_the_mirror_as_it_was()
    {
        var w = new HeadlessWorld();
        // 8 differs from the initial value, so a load that reset the mirror when the key is
        // missing would be caught. Creating the component must not write the key either.
        EndUnlockLevel.releasedLevelStatic = 8;
        w.Create("Exit").AddComponent<EndUnlockLevel>();
        Assert.Equal(8, EndUnlockLevel.releasedLevelStatic);
        Assert.False(w.Store.HasKey(ReleasedLevel.Level));
    }
}
