/*
 * Renders levels, menus, single beds and a small test book through a MixerBackend and asserts on
 * loudness, true peak, spectrum and repetition. Most tests build an Engine on that mixer, register
 * the book's clip lengths, load a scene, then step the engine and an OfflineRender by the same
 * sixtieth of a second while a Rendered handler collects interleaved stereo. The walkthrough test
 * instead runs another test class by reflection and listens through GoldenTrace. The loop-point
 * and one-shot tests read takes straight from the book, with no mixer. The third-octave levels of
 * level beds are shared between rows through a static cache.
 */
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using Gloam.Game.Tests.Levels;
using Gloam.Platform;
using Gloam.Platform.App;
using Gloam.Platform.Audio;
using Gloam.Platform.Audio.Synth;
using Gloam.Platform.Input;
using Gloam.Platform.Storage;
using Gloam.Testing;
using Xunit.Abstractions;

namespace Gloam.Game.Tests.Sound;

/// <summary>The game's sound as a mix, judged on what the mixer renders: every level as a row.</summary>
public sealed class MixTests
{
    private readonly ITestOutputHelper _out;

    public MixTests(ITestOutputHelper output) => _out = output;

    private static SoundLibrary Book => ShippedScenes.Content.Sounds;

    /// <summary>Each level's walkthrough (the test that wins it), heard through the mixer.</summary>
    private static readonly Dictionary<string, string> Walkthroughs = new()
    {
        ["C1_Outskirts"] = "The_player_crosses_the_farm_clears_the_walkers_and_leaves_by_the_far_gate_for_the_supply_run",
        ["C1_SupplyRun"] = "The_player_gathers_the_supplies_fights_through_the_ruins_to_the_bus_and_drives_out_to_the_house",
        ["C1_House"] = "ThePlayerWalksThroughTheHouseAndItsScaresIntoTheCrypt",
        ["C1_Crypt"] = "ThePlayerFindsTheKeysLightsTheDarkPullsTheLeverAndClearsTheOssuary",
        ["C1_Forest"] = "ThePlayerGathersThePagesAmongTheWalkersWakesTheStonesAndDrivesOut",
        ["C2_Generator"] = "The_player_finds_the_fuses_kills_the_grate_and_the_restarted_generator_opens_the_bomb_squad",
        ["C2_BombSquad"] = "The_player_defuses_the_yard_fuels_and_clears_the_truck_and_holds_it_while_the_civilians_board",
        ["C2_Supplies"] = "The_player_reaches_the_camp_feeds_and_fuels_it_kills_the_brute_and_the_campaign_ends_at_the_level_select",
        ["C3_Objectives"] = "The_player_takes_the_orders_secures_the_objectives_downs_the_walker_and_opens_the_strongbox",
        ["C3_Briefcases"] = "The_player_springs_every_trap_takes_the_four_briefcases_and_rides_the_lift_to_the_finale",
        ["C3_Finale"] = "The_player_lives_through_the_scares_kills_the_boss_and_the_campaign_ends_at_the_level_select",
    };

    /// <summary>The loudness every level is mixed to, and how far a walkthrough may stray from it.</summary>
    public const double TargetLufs = -23, LufsTolerance = 4, TruePeakCeilingDb = -1;

    /// <summary>
    /// Rows are the build-order scenes whose name starts with a capital C, which leaves out the two
    /// menus. A new C level also needs an entry in Walkthroughs, or the lookup in HearWalkthrough
    /// throws.
    /// </summary>
    public static TheoryData<string> Levels()
    {
        var d = new TheoryData<string>();
        foreach (var s in ShippedScenes.Library().BuildOrder)
            if (s.StartsWith('C')) d.Add(s);
        return d;
    }

    /// <summary>
    /// Handed to walkthrough classes constructed by hand, outside xUnit's runner; it drops whatever
    /// they write.
    /// </summary>
    private sealed class Quiet : ITestOutputHelper
    {
        public void WriteLine(string message) { }
        public void WriteLine(string format, params object[] args) { }
    }

    /// <summary>Plays the level's walkthrough test, hearing its first scene through the mixer.</summary>
    public static LoudnessMeter HearWalkthrough(string level)
    {
        // The class is found by name, so C1_House leads to Gloam.Game.Tests.Levels.C1_HouseTests.
        // Renaming a walkthrough class or method still compiles and only fails here, at run time.
        var type = typeof(GoldenTrace).Assembly.GetType($"Gloam.Game.Tests.Levels.{level}Tests")
            ?? throw new InvalidOperationException($"no walkthrough class for {level}");
        var method = type.GetMethod(Walkthroughs[level]) ?? throw new InvalidOperationException($"{type.Name} has no {Walkthroughs[level]}");
        var ctor = type.GetConstructors()[0];
        // One Quiet is passed for each constructor parameter, so the first constructor may ask for
        // output helpers or nothing; another parameter type makes Invoke throw.
        var test = ctor.Invoke(ctor.GetParameters().Select(p => (object)new Quiet()).ToArray());
        var meter = new LoudnessMeter();
        // The hook must be in place before the walkthrough starts, and the finally below clears it
        // even on failure, so this meter does not go on collecting from a later run.
        GoldenTrace.Listening.Value = m => meter.Add(m.Span);
        // Reflection wraps a failed assertion in TargetInvocationException; rethrowing the inner
        // one lets the report show the walkthrough's own message. The return value is dropped, so
        // a walkthrough has to finish synchronously.
        try { method.Invoke(test, null); }
        catch (TargetInvocationException e) { throw e.InnerException!; }
        finally { GoldenTrace.Listening.Value = null; }
        return meter;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Each_levels_walkthrough_keeps_its_true_peak_under_minus_one_dbtp_and_its_loudness_near_the_target(string level)
    {
        var heard = HearWalkthrough(level);
        // Tuples compare by their first item, so Max gives the largest deviation together with its
        // clip. It throws on an empty sequence, so a level needs at least one loop from the book.
        // The figure is only reported here; the limit is asserted per take in
        // Every_loop_keeps_its_level_across_its_loop_point.
        var (seam, worst) = LevelLoops(level).SelectMany(l => Book.Get(l)!.Takes.Select(t => (MixMeasure.LoopPointDeviationDb(t), l))).Max();
        _out.WriteLine($"{level}: {heard.Seconds:0} s, {heard.IntegratedLufs:0.0} LUFS, {heard.TruePeakDb:0.0} dBTP, its worst loop point {seam:0.00} dB ({worst})");
        // Guards the two measurements below against a walkthrough that was barely heard: more than
        // twenty seconds must have reached the meter.
        Assert.True(heard.Seconds > 20, $"{level}: only {heard.Seconds:0} s heard");
        Assert.True(heard.TruePeakDb <= TruePeakCeilingDb, $"{level} peaks at {heard.TruePeakDb:0.00} dBTP");
        // With a target of -23 and a tolerance of 4, the accepted range is -27 to -19 LUFS, ends
        // included.
        Assert.InRange(heard.IntegratedLufs, TargetLufs - LufsTolerance, TargetLufs + LufsTolerance);
    }

    /// <summary>A level's beds alone (its own and its zones'), heard for a while in a bare room.</summary>
    private static float[] Bed(string clip, double seconds)
    {
        var mixer = new MixerBackend(Book);
        var engine = new Engine(new EngineOptions { Log = new Log(), Store = new MemoryProgressStore(), Input = new ManualInput(), AudioBackend = mixer, App = new HeadlessApp(), Seed = 7 });
        // The clip below is made from a name alone, so the engine's audio is told the length of
        // each sound from the book before anything plays.
        Book.RegisterLengths(engine.Audio);
        engine.Scenes.Register("Bed", _ => { });
        engine.Scenes.LoadNow("Bed");
        engine.ActiveScene.CreateObject("Ears").AddComponent<AudioListener>();
        engine.ActiveScene.CreateObject("Bed").AddComponent<AudioSource>(s => { s.clip = AudioClip.Named(clip); s.loop = true; s.volume = 0.5f; }).Play();
        var render = new OfflineRender(mixer);
        var heard = new List<float>((int)(seconds * Dsp.SampleRate * 2));
        render.Rendered += m => heard.AddRange(m.Span);
        for (var i = 0; i < seconds * 60; i++)
        {
            // The engine moves first, then the mixer renders the same stretch of time. Both steps
            // must stay equal, or the sound drifts against the game; 20 seconds make 1200 such
            // pairs.
            engine.Frame(1.0 / 60);
            render.Advance(1.0 / 60);
        }
        return heard.ToArray();
    }

    /// <summary>Every looped clip a level plays: its sources' loops and the loops its beds play with them.</summary>
    private static List<string> LevelLoops(string level)
    {
        var w = new HeadlessWorld(content: ShippedScenes.Content);
        ShippedScenes.Library().Load(w.Engine, level);
        // Inactive sources count too, since a level may switch them on later. Clips the book does
        // not hold are dropped here, before their recipes are read below.
        var loops = w.Scene.FindComponents<AudioSource>(includeInactive: true).Where(s => s.loop && s.clip != null && Book.Has(s.clip.name)).Select(s => s.clip!.name);
        // Adds the sounds that each loop's recipe names in its with list, one level deep: the with
        // lists of those added sounds are not followed. Distinct keeps a clip shared by several
        // sources from being measured twice.
        return loops.Concat(loops.SelectMany(l => Book.Recipe(l).with)).Distinct().ToList();
    }

    /// <summary>
    /// Relies on each level having an object called LevelSound with an AudioSource and a clip on
    /// it; a level without one fails here with a null reference.
    /// </summary>
    private static string LevelBed(string level)
    {
        var w = new HeadlessWorld(content: ShippedScenes.Content);
        ShippedScenes.Library().Load(w.Engine, level);
        return w.Scene.Find("LevelSound")!.GetComponent<AudioSource>()!.clip!.name;
    }

    /// <summary>
    /// Every row of the bed test compares its level with all the others, so each bed's levels are
    /// kept after the first use. GetOrAdd may run its factory more than once under a race; the Lazy
    /// ensures that the costly render still happens once per level.
    /// </summary>
    private static readonly ConcurrentDictionary<string, Lazy<double[]>> Bands = new();

    /// <summary>
    /// Renders 20 seconds of the bed and skips the first two, so the start of the sound does not
    /// colour the spectrum. The offset counts mono samples, hence no factor for channels.
    /// </summary>
    private static double[] BandsOf(string level) =>
        Bands.GetOrAdd(level, l => new Lazy<double[]>(() => MixMeasure.ThirdOctaveLevels(Mono(Bed(LevelBed(l), 20)).AsSpan(2 * Dsp.SampleRate)))).Value;

    /// <summary>
    /// Averages each left and right pair, so a pair of 0.4 and 0.2 becomes 0.3 and the result is
    /// half as long. A sound that is equal on both sides keeps its level, while one in opposite
    /// phase cancels out.
    /// </summary>
    private static float[] Mono(float[] stereo)
    {
        var m = new float[stereo.Length / 2];
        for (var i = 0; i < m.Length; i++) m[i] = 0.5f * (stereo[2 * i] + stereo[2 * i + 1]);
        return m;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Each_levels_bed_never_repeats_within_a_minute_and_sounds_unlike_every_other_levels(string level)
    {
        var bed = LevelBed(level);
        var heard = Mono(Bed(bed, 150));
        // Two seconds of lead-in are dropped, leaving 148, more than twice the longest repeat of
        // 60 seconds that is looked for.
        var (repeat, at) = MixMeasure.MostRepeating(heard.AsSpan(2 * Dsp.SampleRate), 1, 60);
        var mine = BandsOf(level);
        // Min orders by distance first, so it yields the closest other level and its name. Both
        // spectra come from the cached 20-second renders, not from the 150 seconds heard above.
        var (apart, nearest) = ShippedScenes.Library().BuildOrder.Where(o => o.StartsWith('C') && o != level)
            .Select(o => (MixMeasure.SpectralDistanceDb(mine, BandsOf(o)), o)).Min();
        _out.WriteLine($"{level}'s bed '{bed}': envelope correlation at most {repeat:0.00} (at {at:0.0} s); {apart:0.0} dB from the nearest, {nearest}'s");
        Assert.True(repeat < 0.5, $"{level}'s bed '{bed}' repeats itself (envelope correlation {repeat:0.00} at {at:0.0} s)");
        Assert.True(apart >= 3, $"{level}'s bed is only {apart:0.00} dB (RMS over third octaves) from {nearest}'s");
    }

    /// <summary>
    /// Splits the book on the recipe's loop flag; OneShots takes the rest, so each sound falls
    /// under exactly one of the two theories.
    /// </summary>
    public static TheoryData<string> Loops()
    {
        var d = new TheoryData<string>();
        foreach (var n in Book.Names.Where(n => Book.Recipe(n).loop)) d.Add(n);
        return d;
    }

    [Theory]
    [MemberData(nameof(Loops))]
    public void Every_loop_keeps_its_level_across_its_loop_point(string name)
    {
        foreach (var take in Book.Get(name)!.Takes)
        {
            var off = MixMeasure.LoopPointDeviationDb(take);
            Assert.True(off <= 1, $"{name} moves {off:0.00} dB at its loop point");
        }
    }

    public static TheoryData<string> OneShots()
    {
        var d = new TheoryData<string>();
        foreach (var n in Book.Names.Where(n => !Book.Recipe(n).loop)) d.Add(n);
        return d;
    }

    [Theory]
    [MemberData(nameof(OneShots))]
    public void Every_one_shot_starts_and_ends_at_silence(string name)
    {
        foreach (var take in Book.Get(name)!.Takes)
        {
            // The limit of 0.001 is -60 dB relative to full scale. A first or last sample further
            // from zero would be a sudden step against the silence around it, heard as a click.
            Assert.True(MathF.Abs(take[0]) < 1e-3f, $"{name} starts at {take[0]:0.0000}");
            Assert.True(MathF.Abs(take[^1]) < 1e-3f, $"{name} ends at {take[^1]:0.0000}");
        }
    }

    /// <summary>A small book whose sounds can be told apart by pitch, to hear what the mix does to each.</summary>
    private const string TestBook = """
    {"sounds": {
      "bed": {"seconds": 1, "loop": true, "bus": "ambience", "peak": 0.3, "layers": [{"wave": "sine", "freq": 200}]},
      "scareA": {"seconds": 2, "group": "scare", "duck": 10, "peak": 0.3, "layers": [{"wave": "sine", "freq": 1000, "env": [0.001, 0, 1, 0.01]}]},
      "scareB": {"seconds": 2, "group": "scare", "duck": 10, "peak": 0.3, "layers": [{"wave": "sine", "freq": 2500, "env": [0.001, 0, 1, 0.01]}]}
    }}
    """;

    /// <summary>
    /// Builds a room around the given book and returns a Listen function that advances it. Engine
    /// and mixer keep their state between calls, so successive calls hear consecutive stretches of
    /// one timeline, and a result may be thrown away just to let time pass.
    /// </summary>
    private static (Engine Engine, MixerBackend Mixer, Func<double, float[]> Listen) Room(string book)
    {
        var library = SoundLibrary.FromJson(book, "test book");
        var mixer = new MixerBackend(library);
        var engine = new Engine(new EngineOptions { Log = new Log(), Store = new MemoryProgressStore(), Input = new ManualInput(), AudioBackend = mixer, App = new HeadlessApp() });
        library.RegisterLengths(engine.Audio);
        engine.Scenes.Register("Room", _ => { });
        engine.Scenes.LoadNow("Room");
        engine.ActiveScene.CreateObject("Ears").AddComponent<AudioListener>();
        // Wet and echo are set to zero to keep reverb out of the levels measured for each pitch.
        engine.ActiveScene.CreateObject("Dead room").AddComponent<ReverbZone>(z => { z.wet = 0; z.echo = 0; });
        var render = new OfflineRender(mixer);
        return (engine, mixer, seconds =>
        {
            var heard = new List<float>();
            render.Rendered += Add;
            for (var i = 0; i < seconds * 60; i++) { engine.Frame(1.0 / 60); render.Advance(1.0 / 60); }
            // Detaching the handler ends this stretch, so the next call collects into a list of
            // its own.
            render.Rendered -= Add;
            return Mono(heard.ToArray());
            void Add(ReadOnlyMemory<float> m) => heard.AddRange(m.Span);
        }
        );
    }

    /// <summary>
    /// Picks the band whose centre is nearest in pitch, not in hertz: the logarithm of the ratio
    /// makes 100 and 400 equally far from 200. The index found among the centres is then used on
    /// the measured levels, which share their order.
    /// </summary>
    private static double Band(float[] mono, double hz) =>
        MixMeasure.ThirdOctaveLevels(mono)[MixMeasure.ThirdOctaves.Select((c, i) => (Math.Abs(Math.Log(c / hz)), i)).Min().i];

    private static AudioSource Play(Engine engine, string clip, bool loop = false)
    {
        var s = engine.ActiveScene.CreateObject(clip).AddComponent<AudioSource>(a => { a.clip = AudioClip.Named(clip); a.loop = loop; });
        s.Play();
        return s;
    }

    [Fact]
    public void A_scare_ducks_the_bed_by_at_least_six_decibels_and_lets_it_back()
    {
        var (engine, _, listen) = Room(TestBook);
        // The bed lasts one second, so it has to loop to be there for the 6.8 seconds heard in
        // this test.
        Play(engine, "bed", loop: true);
        listen(1.0);
        var before = Band(listen(0.5), 200);
        Play(engine, "scareA");
        // Gives the duck time to take hold before the bed is measured. The bed at 200 Hz and the
        // scare at 1000 Hz lie in different bands, so the scare does not hide the drop.
        listen(0.3);
        var under = Band(listen(0.5), 200);
        // The scare lasts two seconds and started 0.8 seconds ago, so after this wait it has been
        // over for 2.8 seconds and the bed should be back.
        listen(4);
        var after = Band(listen(0.5), 200);
        Assert.True(before - under >= 6, $"the bed {before:0.0} dB before the scare, {under:0.0} dB under it");
        Assert.True(before - after < 1, $"the bed came back to {after:0.0} dB of {before:0.0} dB");
        foreach (var scare in new[] { "sting", "scare_scream" }) Assert.True(Book.Recipe(scare).duck >= 6, $"{scare} ducks by {Book.Recipe(scare).duck} dB");
    }

    [Fact]
    public void A_second_scare_within_a_second_fades_out_the_first_so_two_never_sound_at_full_level()
    {
        var (engine, _, listen) = Room(TestBook);
        Play(engine, "scareA");
        var alone = Band(listen(0.4), 1000);
        // The first scare is only 0.4 seconds into its two, so a drop in its band cannot be its
        // natural end. The 0.1 seconds passed over next are the time allowed for the fade.
        Play(engine, "scareB");
        listen(0.1);
        var later = listen(0.4);
        var first = Band(later, 1000);
        Assert.True(alone - first >= 30, $"the first scare {alone:0.0} dB alone, {first:0.0} dB once the second has come");
        // Both scares have the same peak in the test book, so the second should come within 3 dB
        // of what the first measured alone.
        Assert.True(Band(later, 2500) > alone - 3, "the second sounds in full");
        // The fade is shown on two sounds of one group, so the shipped scares must share a group
        // for it to hold for them.
        Assert.Equal(Book.Recipe("sting").group, Book.Recipe("scare_scream").group);
    }

    /// <summary>What a lost mission sounds like above its bed, in LU, at the least.</summary>
    public const double FailCueOverBedLu = 3, SilentDbfs = -60;

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_lost_mission_is_heard_falling_silent_under_its_fail_cue_and_then_stays_silent(string level)
    {
        var mixer = new MixerBackend(Book);
        var engine = new Engine(new EngineOptions { Log = new Log(), Store = new MemoryProgressStore(), Input = new ManualInput(), AudioBackend = mixer, App = new HeadlessApp(), Seed = 7 });
        Book.RegisterLengths(engine.Audio);
        ShippedScenes.Library().Load(engine, level);
        var render = new OfflineRender(mixer);
        // Like the Listen of Room, but it returns the interleaved stereo as it is, the form
        // IntegratedLufs is given throughout this class.
        float[] Listen(double seconds)
        {
            var heard = new List<float>();
            render.Rendered += Add;
            for (var i = 0; i < seconds * 60; i++) { engine.Frame(1.0 / 60); render.Advance(1.0 / 60); }
            render.Rendered -= Add;
            return heard.ToArray();
            void Add(ReadOnlyMemory<float> m) => heard.AddRange(m.Span);
        }
        Listen(3);
        var bed = MixMeasure.IntegratedLufs(Listen(0.5));
        engine.ActiveScene.FindWithTag("Player")!.GetComponent<Gloam.Platform.Kits.FirstPerson.PlayerHealth>()!.Die();
        // Three windows follow the death: the first half second holds the fail cue, the next is
        // passed over while the sound falls away, and the stretch from 1 to 2.5 seconds must be
        // silent.
        var falling = Listen(0.5);
        Listen(0.5);
        var after = Listen(1.5);
        var cue = MixMeasure.IntegratedLufs(falling);
        var silent = SoundMeasure.Db(SoundMeasure.Peak(after));
        _out.WriteLine($"{level}: bed {bed:0.0} LUFS, the half second after the loss {cue:0.0} LUFS, a second on {silent:0.0} dBFS");
        // Checked 2.5 seconds after the loss, so the silence is tied to a master volume held at
        // zero and not just to clips that ran out.
        Assert.True(engine.Audio.masterVolume == 0f, "the mission-failed screen holds the volume at 0");
        Assert.True(cue >= bed + FailCueOverBedLu, $"{level}: the fail cue at {cue:0.0} LUFS over a bed at {bed:0.0} LUFS");
        Assert.True(silent < SilentDbfs, $"{level}: still {silent:0.0} dBFS a second after the loss");
    }

    public static TheoryData<string> Menus() => new() { "level0", "MenuLevel" };

    [Theory]
    [MemberData(nameof(Menus))]
    public void A_menu_is_heard(string menu)
    {
        var mixer = new MixerBackend(Book);
        var engine = new Engine(new EngineOptions { Log = new Log(), Store = new MemoryProgressStore(), Input = new ManualInput(), AudioBackend = mixer, App = new HeadlessApp() });
        Book.RegisterLengths(engine.Audio);
        ShippedScenes.Library().Load(engine, menu);
        var render = new OfflineRender(mixer);
        var heard = new List<float>();
        render.Rendered += m => heard.AddRange(m.Span);
        for (var i = 0; i < 6 * 60; i++) { engine.Frame(1.0 / 60); render.Advance(1.0 / 60); }
        // Skips two seconds of interleaved stereo, hence the second factor of 2, and measures the
        // remaining four. The floor of -40 LUFS only asks that something is clearly playing.
        var lufs = MixMeasure.IntegratedLufs(heard.ToArray().AsSpan(2 * Dsp.SampleRate * 2));
        Assert.True(lufs > -40, $"{menu} is at {lufs:0.0} LUFS");
    }
}
