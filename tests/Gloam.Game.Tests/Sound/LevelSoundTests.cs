/*
 * Loads the real scenes into an engine whose sound goes through the real mixer into memory, then
 * measures the samples. The nested Heard class ties these together: its Frames method steps the
 * game and the renderer side by side and returns what was heard in those frames. Some tests judge
 * loudness over time, for a walk, a pause or a shot and its echo; others check that winning plays
 * its cue and that every sound the scenes name exists in the sound book and its table.
 */
using Gloam.Platform.Animation;
using Gloam.Testing;
using System.Reflection;
using Gloam.Platform;
using Gloam.Platform.App;
using Gloam.Platform.Audio;
using Gloam.Platform.Audio.Synth;
using Gloam.Platform.Input;
using Gloam.Platform.Scene;
using Gloam.Platform.Storage;

namespace Gloam.Game.Tests.Sound;

/// <summary>The shipped levels heard through the real mixer, as a player walking in would hear them.</summary>
public sealed class LevelSoundTests
{
    private static SoundLibrary Book => ShippedScenes.Content.Sounds;

    /// <summary>
    /// In amplitude, -50 dB is about 0.003 of full scale.
    /// </summary>
    private const float SilenceFloorDb = -50f;

    /// <summary>
    /// One engine with its own input, mixer and recorder, so tests share no playing sounds or held
    /// keys.
    /// </summary>
    private sealed class Heard
    {
        public readonly ManualInput Input = new();
        public readonly MixerBackend Mixer = new(Book);
        public readonly Engine Engine;
        private readonly OfflineRender _render;
        private readonly List<float> _samples = new();

        /// <summary>
        /// The order counts: the clip lengths are registered before the scene loads, so components
        /// that start with the scene can rely on them. The progress store is in memory, so no saved
        /// progress from elsewhere affects a level.
        /// </summary>
        public Heard(string level)
        {
            Engine = new Engine(new EngineOptions { Log = new Log(), Store = new MemoryProgressStore(), Input = Input, AudioBackend = Mixer, App = new HeadlessApp() });
            Book.RegisterLengths(Engine.Audio);
            ShippedScenes.Library().Load(Engine, level);
            _render = new OfflineRender(Mixer);
            // Each rendered block is copied out at once, so the recording does not depend on the
            // renderer's buffer staying unchanged.
            _render.Rendered += m => _samples.AddRange(m.Span.ToArray());
        }

        /// <summary>
        /// Asks the engine each time, so it follows a change of scene.
        /// </summary>
        public GameScene Scene => Engine.ActiveScene;

        /// <summary>
        /// Returns only the samples of this call, as the list is cleared first; calling it and
        /// ignoring the result skips over time. The callback runs before the engine's frame, so
        /// input set for frame i is seen in frame i. Game and sound advance by the same sixtieth of
        /// a second and stay in step.
        /// </summary>
        public float[] Frames(int count, Action<int>? each = null)
        {
            _samples.Clear();
            for (var i = 0; i < count; i++)
            {
                each?.Invoke(i);
                Engine.Frame(1.0 / 60);
                _render.Advance(1.0 / 60);
            }
            return _samples.ToArray();
        }
    }

    public static TheoryData<string> Levels()
    {
        var d = new TheoryData<string>();
        // Only scenes whose names start with C count as levels here, which leaves out level0, the
        // main menu.
        foreach (var s in ShippedScenes.Library().BuildOrder)
            if (s.StartsWith('C')) d.Add(s);
        return d;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_first_half_minute_of_a_walk_through_each_level_is_heard_and_never_clips(string level)
    {
        var h = new Heard(level);
        var bed = h.Scene.Find("LevelSound")!.GetComponent<AudioSource>()!;
        // The level's ambience must be a bed, or the loudness below could come from some other
        // clip.
        Assert.StartsWith("bed_", bed.clip!.name);

        // Pace about near the start (a walk away may lose a guarded zone, and a lost mission is silent by design),
        // fire a shot, run for a while. The player is made hard to kill: this walk is for listening, not for winning.
        var health = h.Scene.FindWithTag("Player")!.GetComponent<Gloam.Platform.Kits.FirstPerson.PlayerHealth>()!;
        health.maxHealth = health.health = 100_000f;
        var heard = h.Frames(30 * 60, f =>
        {
            // Integer division makes square waves out of the frame number: f / 40 % 2 is 0 for
            // frames 0 to 39 and 1 for 40 to 79, so the player walks forward and back in turn,
            // while the sideways drift turns every 240 frames.
            h.Input.SetAxis("Vertical", f / 40 % 2 == 0 ? 1f : -1f);
            h.Input.SetAxis("Horizontal", f / 240 % 2 == 0 ? 0.4f : -0.4f);
            // At 60 frames a second, the shot comes at 2 seconds and the run lasts from 10 to 15.
            if (f == 120) h.Input.Tap("Fire");
            if (f == 600) h.Input.Hold("Run");
            if (f == 900) h.Input.Release("Run");
        });

        Assert.True(SoundMeasure.Peak(heard) <= Mixer.Ceiling, $"{level} peaks at {SoundMeasure.Db(SoundMeasure.Peak(heard)):0.00} dBFS");
        var windows = new List<string>();
        for (var s = 0; s < 30; s += 5)
        {
            // The samples are interleaved stereo at 44100 a second, hence the factor 2. For s = 5
            // the window starts at index 441000 and is 441000 values long.
            var rms = SoundMeasure.Db(SoundMeasure.Rms(heard.AsSpan(s * 44100 * 2, 5 * 44100 * 2)));
            windows.Add($"{s}s {rms:0.0} dB");
            Assert.True(rms > SilenceFloorDb, $"{level} is near silent at {s}-{s + 5} s: {string.Join(", ", windows)}");
        }
        // A bed alone would pass the loudness check, so more than one sound must have started.
        Assert.True(h.Mixer.Started > 1, $"{level} played only {h.Mixer.Started} sound(s)");
    }

    [Fact]
    public void Pausing_silences_the_levels_ambience_and_resuming_brings_it_back()
    {
        var h = new Heard("C1_Outskirts");
        // Two seconds of normal play serve as the yardstick for both later measurements, so no
        // absolute level is needed.
        var playing = SoundMeasure.Rms(h.Frames(120));
        h.Input.Tap(KeyCode.Escape);
        // What was already sounding (a groan, the room's tail) dies away; nothing new starts.
        h.Frames(150);
        Assert.Equal(0f, h.Engine.Clock.timeScale);
        var paused = SoundMeasure.Rms(h.Frames(120));
        // A hundredth of the amplitude is 40 dB down.
        Assert.True(paused < playing * 0.01f, $"playing {SoundMeasure.Db(playing):0.0} dB, paused {SoundMeasure.Db(paused):0.0} dB");
        h.Input.Tap(KeyCode.Escape);
        // Half a second for the sound to return before it is measured; half the earlier amplitude,
        // about 6 dB down, is enough, since the ambience varies.
        h.Frames(30);
        Assert.True(SoundMeasure.Rms(h.Frames(120)) > playing * 0.5f);
    }

    /// <summary>
    /// Pairs each level with the name of the object that carries its winning cue, which is not the
    /// same in all levels.
    /// </summary>
    public static TheoryData<string, string> Wins() => new()
    {
        { "C1_Outskirts", "LevelEnd" }, { "C1_SupplyRun", "Exit" }, { "C1_House", "Exit" }, { "C1_Crypt", "Exit" }, { "C1_Forest", "Exit" },
        { "C2_Generator", "LevelEnd" }, { "C2_BombSquad", "LevelEnd" }, { "C2_Supplies", "LevelEnd" },
        { "C3_Objectives", "LevelEnd" }, { "C3_Briefcases", "LevelEnd" }, { "C3_Finale", "LevelEnd" },
    };

    [Theory]
    [MemberData(nameof(Wins))]
    public void Winning_a_level_plays_the_mission_cue(string level, string winObject)
    {
        var h = new Heard(level);
        h.Frames(10);
        var before = h.Mixer.Started;
        // The object is still switched off at this point, so inactive ones are searched too, and
        // only those with an AudioSource count.
        var win = h.Scene.FindComponents<AudioSource>(includeInactive: true).Select(s => s.gameObject).First(g => g.name == winObject);
        // An object is active only when all its parents are, so the whole chain up to the root is
        // switched on.
        for (var t = win.transform; t != null; t = t.parent) t.gameObject.SetActive(true);
        h.Frames(2);
        var cue = win.GetComponent<AudioSource>()!;
        Assert.Equal("cue_complete", cue.clip!.name);
        Assert.True(cue.isPlaying);
        // The count from before the win shows that the mixer really started something, beyond the
        // source saying that it plays.
        Assert.True(h.Mixer.Started > before);
    }

    public static TheoryData<string> AllScenes()
    {
        var d = new TheoryData<string>();
        foreach (var s in ShippedScenes.Library().BuildOrder) d.Add(s);
        return d;
    }

    [Theory]
    [MemberData(nameof(AllScenes))]
    public void Every_sound_a_scene_names_is_in_the_sound_book(string scene)
    {
        // Gathers every gap before failing, so one run lists all that a scene lacks.
        var h = new Heard(scene);
        var missing = new List<string>();
        foreach (var c in h.Scene.FindComponents<Component>(includeInactive: true))
            foreach (var f in c.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
                if (f.FieldType == typeof(AudioClip) && f.GetValue(c) is AudioClip clip && !Book.Has(clip.name))
                    missing.Add($"{c.gameObject.name}/{c.GetType().Name}.{f.Name} = '{clip.name}'");
        // Voices name their sounds by text, so the field search above can't see them. Each is
        // built as voice, underscore, sound, and all of CreatureKind.VoiceSounds must be there.
        foreach (var v in h.Scene.FindComponents<CreatureVoice>(includeInactive: true))
        {
            // A voice the placement names, else its kind's.
            var voice = v.voice is { Length: > 0 } ? v.voice : v.GetComponent<Figure>()?.kind?.Voice;
            if (voice == null) { missing.Add($"{v.gameObject.name}: a voice with no sounds (no voice named, no kind that has one)"); continue; }
            foreach (var what in CreatureKind.VoiceSounds)
                if (!Book.Has($"{voice}_{what}")) missing.Add($"{v.gameObject.name}: voice '{voice}' has no {what}");
        }
        Assert.Empty(missing);
    }

    [Fact]
    public void The_sound_table_in_the_docs_has_a_row_for_every_sound_of_the_book()
    {
        var scenes = ShippedScenes.Library().Folder;
        // The table is looked up beside the scenes folder. A row counts only if the name stands
        // alone in a cell, in backticks with one space on each side. The check goes one way: a row
        // for a sound the book doesn't have passes.
        var table = File.ReadAllText(Path.Combine(scenes, "..", "docs", "sounds.md"));
        var missing = Book.Names.Where(n => !table.Contains($"| `{n}` |", StringComparison.Ordinal)).ToList();
        Assert.Empty(missing);
    }

    [Fact]
    public void In_the_house_a_shot_rings_on_while_in_its_yard_it_comes_back_as_an_echo_from_the_walls_around()
    {
        // Level of a tenth of a second, just before the echo comes back and as it does.
        (float BeforeEcho, float Echo, float Delay) Heard(System.Numerics.Vector3 standAt)
        {
            // The local function has the same name as the class, but "new Heard" still means the
            // class.
            var h = new Heard("C1_House");
            // The house's bed and music would hide the tail.
            h.Scene.Find("LevelSound")!.SetActive(false);
            h.Scene.FindWithTag("Player")!.transform.position = standAt;
            // A second passes after the move, so the sound of the new place has settled before the
            // shot.
            h.Frames(60);
            h.Input.Tap("Fire");
            var heard = h.Frames(90);
            var delay = h.Mixer.Mixer.EchoDelay;
            // The cast comes before the doubling, so the index is always even and a window starts
            // on the left channel: 0.3 s gives 13230 * 2 = 26460.
            float Window(double from) => SoundMeasure.Db(SoundMeasure.Rms(heard.AsSpan((int)(from * 44100) * 2, (int)(0.1 * 44100) * 2)));
            // The later window starts no earlier than 0.3 s, which keeps the first loud part of
            // the shot out of both. With a delay of 0.1 s the windows are 0.2 to 0.3 and 0.3 to
            // 0.4.
            return (Window(Math.Max(delay, 0.3f) - 0.1), Window(Math.Max(delay, 0.3f)), delay);
        }
        var yard = Heard(new System.Numerics.Vector3(0, 0.05f, -6));
        var hall = Heard(new System.Numerics.Vector3(0, 0.05f, 8));
        // The house's walls a few metres off give a slap back within a tenth of a second, not the far echo of an open field.
        Assert.InRange(yard.Delay, 0.02f, 0.12f);
        // Inside, the later window may not be louder than the earlier one, as a distinct echo
        // would make it.
        Assert.True(hall.Echo <= hall.BeforeEcho, $"the house's tail only dies away: {hall.BeforeEcho:0} dB, then {hall.Echo:0} dB");
    }
}
