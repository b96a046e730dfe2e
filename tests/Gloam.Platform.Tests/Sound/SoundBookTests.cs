using Gloam.Platform.Audio.Synth;

namespace Gloam.Platform.Tests.Sound;

/// <summary>The recipe book's reader: a broken recipe is one line naming the file, the sound and the field.</summary>
public sealed class SoundBookTests
{
    public static TheoryData<string, string> Faults() => new()
    {
        { """{"sounds": {"a": {"seconds": 1}}}""", "sound 'a': has no layers" },
        { """{"sounds": {"a": {"seconds": -1, "layers": [{}]}}}""", "sound 'a', field 'seconds': expected a number above 0" },
        { """{"sounds": {"a": {"layers": [{"wave": "kazoo"}]}}}""", "sound 'a', layer 1, field 'wave'" },
        { """{"sounds": {"a": {"layers": [{"filter": ["notch", 100]}]}}}""", "layer 1, field 'filter': expected lowpass" },
        { """{"sounds": {"a": {"layers": [{"freq": 100, "pitch": 2}]}}}""", "layer 1, field 'pitch': unknown field" },
        { """{"sounds": {"a": {"layers": [{}], "reverb": [1, 2]}}}""", "field 'reverb': expected a list of 3 numbers" },
        { """{"sound": {}}""", "expected an object with \"sounds\"" },
        { "{\"sounds\": {\n\"a\": {,}}}", "book.json: line 2" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_broken_recipe_is_refused_naming_the_file_the_sound_and_the_field(string json, string expected)
    {
        var e = Assert.Throws<InvalidDataException>(() => SoundLibrary.FromJson(json, "book.json"));
        Assert.Contains(expected, e.Message);
        Assert.StartsWith("book.json", e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }

    [Fact]
    public void Books_read_together_keep_their_order_and_refuse_a_sound_written_in_two()
    {
        const string a = """{"sounds": {"tick": {"layers": [{}]}, "tock": {"layers": [{}]}}}""";
        const string b = """{"sounds": {"knock": {"layers": [{}]}}}""";
        var both = SoundLibrary.Read((a, "a.json"), (b, "b.json"));
        Assert.Equal(new[] { "tick", "tock", "knock" }, both.Names);
        Assert.True(both.Has("knock") && !both.Has("bell"));
        Assert.Null(both.Get("bell"));
        var e = Assert.Throws<InvalidDataException>(() => SoundLibrary.Read((a, "a.json"), ("""{"sounds": {"tock": {"layers": [{}]}}}""", "c.json")));
        Assert.Equal("c.json: sound 'tock' is written twice", e.Message);
    }
}
