/*
 * Runs the same checks on an in-memory store and a file-backed one, so that both keep one contract
 * for types, keys and fallbacks. Make builds the kind a test case names and remembers file stores,
 * which Dispose closes before their folder. The last test gives a headless world a third
 * implementation, SlowStore, to show that the engine ticks it, flushes it and places the look
 * settings in its folder without knowing its type.
 */
using Gloam.Platform.App;
using Gloam.Platform.Storage;

namespace Gloam.Platform.Tests.Storage;

/// <summary>What every store promises, on disk or not.</summary>
public sealed class ProgressStoreTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly List<FileProgressStore> _open = new();

    public void Dispose()
    {
        // Stores come first, because a dirty one still writes when disposed and needs its folder
        // for that.
        foreach (var store in _open) store.Dispose();
        _folder.Dispose();
    }

    private IProgressStore Make(string kind)
    {
        if (kind == "memory") return new MemoryProgressStore();
        var store = new FileProgressStore(_folder.Path, new Log());
        _open.Add(store);
        return store;
    }

    [Theory]
    [InlineData("memory")]
    [InlineData("file")]
    public void Values_are_typed_and_keys_case_sensitive(string kind)
    {
        var store = Make(kind);
        Assert.False(store.HasKey("Level"));
        Assert.Equal(16, store.GetInt("Level", 16));
        Assert.Equal(0.75f, store.GetFloat("MusicVolume", 0.75f));

        store.SetInt("Level", 3);
        store.SetFloat("MusicVolume", 0.25f);

        Assert.True(store.HasKey("Level"));
        Assert.True(store.HasKey("MusicVolume"));
        Assert.False(store.HasKey("level"));
        Assert.Equal(3, store.GetInt("Level", -1));
        Assert.Equal(-1, store.GetInt("level", -1));
        // The other type reads as the value it equals, where there is one.
        Assert.Equal(3f, store.GetFloat("Level", 9f));
        // 0.25 equals no int, so the fallback is returned, whereas the int 3 above reads as 3f.
        Assert.Equal(7, store.GetInt("MusicVolume", 7));

        // Writing the other type replaces the value and its type.
        store.SetFloat("Level", 2.5f);
        Assert.Equal(2.5f, store.GetFloat("Level", 0f));
        Assert.Equal(-1, store.GetInt("Level", -1));
        store.SetFloat("Level", 4f);
        Assert.Equal(4, store.GetInt("Level", -1));

        store.DeleteAll();
        Assert.False(store.HasKey("Level"));
        Assert.False(store.HasKey("MusicVolume"));
        Assert.Equal(21, store.GetInt("LevelNew2", 21));
    }

    /// <summary>A store of another kind that saves on its own schedule and keeps a folder.</summary>
    private sealed class SlowStore : IProgressStore
    {
        private readonly MemoryProgressStore _inner = new();
        /// <summary>
        /// Sums the time received, so the test can compare it with the frames it ran.
        /// </summary>
        public double Ticked;
        public int Flushes;
        public string? Folder { get; init; }
        public bool HasKey(string key) => _inner.HasKey(key);
        public int GetInt(string key, int fallback) => _inner.GetInt(key, fallback);
        public float GetFloat(string key, float fallback) => _inner.GetFloat(key, fallback);
        public void SetInt(string key, int value) => _inner.SetInt(key, value);
        public void SetFloat(string key, float value) => _inner.SetFloat(key, value);
        public void DeleteAll() => _inner.DeleteAll();
        public void Tick(double realSeconds) => Ticked += realSeconds;
        public void Flush() => Flushes++;
    }

    [Fact]
    public void Any_store_gets_the_frames_time_a_flush_at_each_scene_change_and_the_look_settings_beside_it()
    {
        var store = new SlowStore { Folder = _folder.Path };
        var w = new HeadlessWorld(store);
        w.Engine.Scenes.Register("Next", _ => { });
        w.Frames(30);
        // Thirty frames at 1/60 second make 0.5; three decimals allow for rounding in the sum.
        Assert.Equal(0.5, store.Ticked, 3);
        // Taken just before the change of scene, so flushes during set-up do not matter and
        // exactly one more is required.
        var before = store.Flushes;
        w.Engine.Scenes.LoadNow("Next");
        Assert.Equal(before + 1, store.Flushes);
        Assert.Equal(_folder.File(LookSettings.FileName), LookSettings.For(w.Engine).FilePath);
        // A world built without this store has no folder to offer, so its look settings have no
        // file.
        Assert.Null(LookSettings.For(new HeadlessWorld().Engine).FilePath);
    }
}
