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
}
