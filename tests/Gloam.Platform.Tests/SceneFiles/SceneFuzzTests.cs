/*
 * Feeds damaged files to the scene loader and to the readers of progress, look settings, game
 * settings and input scripts. Mutate makes a damaged copy of a sound file, choosing the kind of
 * damage from the round number and the details from a seeded generator. The scene test loads the
 * result directly, while the other test passes it to Read, which calls the right reader and turns
 * its answer into accepted or refused. Each test counts both outcomes and fails if either is too
 * rare.
 */
using System.Text;
using Gloam.Platform.App;
using Gloam.Platform.Input;
using Gloam.Platform.Scene;
using Gloam.Platform.SceneFiles;
using Gloam.Platform.Storage;
using Gloam.Platform.Tests.Storage;

namespace Gloam.Platform.Tests.SceneFiles;

/// <summary>
/// Seeded mutations of every kind of file a player or designer can touch, fed through its reader:
/// nothing but the reader's own error may come out. <c>GLOAM_FUZZ_ROUNDS=50000 dotnet test --filter Fuzz</c>
/// runs the long mode.
/// </summary>
[Collection("scene files")]
public class SceneFuzzTests
{
    /// <summary>Rounds per reader: a few hundred in a normal test run, as many as asked for in the long mode.</summary>
    private static int Rounds(int normal) =>
        int.TryParse(Environment.GetEnvironmentVariable("GLOAM_FUZZ_ROUNDS"), out var n) && n > 0 ? n : normal;

    /// <summary>
    /// JSON texts that Mutate puts in place of a value. Some are of the wrong type, some leave the
    /// range of a number type (2147483648 is one above the largest int, 1e39 is too large for a
    /// float), some are broken text such as "[[[[" or half a surrogate pair. Others, such as 0.5 or
    /// "Scared", are right in some fields, so a spliced file can still be sound.
    /// </summary>
    private static readonly string[] Splices =
    {
        "null", "[]", "{}", "\"\"", "\"@\"", "\"@/\"", "\"@hero/\"", "\"@door1/Probe.\"", "\"@lamp/Nope.Hit\"", "1e999", "-1",
        "2147483648", "true", "\"#zz\"", "[1,2]", "[[[[", "\"@door1.panel\"", "{\"template\":\"door\"}", "\"\\ud800\"", "0.5",
        "{\"call\":null}", "\"Scared\"", "\"door\"", "\"hero\"", "\"\\udc00x\"", "{\"int\":1,\"int\":2}", "{\"float\":5}",
        "{\"int\":1}", "\"NaN\"", "1e39", "[\"Use\",null]",
    };

    /// <summary>
    /// SceneFileException is the one exception caught here; any other type leaves the loop and
    /// fails the test.
    /// </summary>
    [Fact]
    public void Random_bytes_truncations_and_mutations_give_faults_or_a_scene_never_another_exception()
    {
        using var f = SceneLoaderTests.RepresentativeFolder();
        var lib = f.Library();
        var path = Path.Combine(f.Folder, "S.json");
        var valid = File.ReadAllBytes(path);
        // The fixed seed makes a failing round repeatable, but the rounds draw from one generator,
        // so reaching round N again means running the rounds before it too.
        var rng = new Random(20261223);
        var loaded = 0;
        var faulted = 0;

        var templatePath = Path.Combine(f.Folder, "templates", "door.json");
        var template = File.ReadAllBytes(templatePath);
        for (var round = 0; round < Rounds(800); round++)
        {
            // Most rounds break the scene; one in four breaks the template it uses.
            var inTemplate = round % 4 == 3;
            // The template gets round / 4 because its rounds are 3, 7, 11 and so on, which modulo
            // 8 give just 3 and 7. Divided by four they become 0, 1, 2 and so on, and walk through
            // all eight kinds of damage.
            var bytes = inTemplate ? valid : Mutate(valid, rng, round);
            // Written in each round, so the sound template is back on disk after a round that
            // broke it. The scene's bytes go to the loader from memory and S.json stays as it was.
            File.WriteAllBytes(templatePath, inTemplate ? Mutate(template, rng, round / 4) : template);
            // A new engine and scene per round keep objects from a load that failed halfway out of
            // the next one.
            var scene = new GameScene(new global::Gloam.Platform.Engine(), "S");
            scene.BeginBuilding();
            try
            {
                lib.Loader.Load(path, bytes, scene);
                loaded++;
            }
            catch (SceneFileException e)
            {
                faulted++;
                Assert.NotEmpty(e.Errors);
                // A fault with this prefix fails the test although it arrives inside the expected
                // exception type.
                var gap = e.Faults.FirstOrDefault(x => x.Message.StartsWith("loader fault", StringComparison.Ordinal));
                Assert.True(gap == null, $"round {round}: {gap}\n{Encoding.UTF8.GetString(inTemplate ? File.ReadAllBytes(templatePath) : bytes)}");
            }
        }
        // Both outcomes must really occur, or the mutations test nothing.
        Assert.True(loaded > 10 && faulted > 100, $"loaded {loaded}, faulted {faulted}");
    }

    /// <summary>A sound file of each kind, the seed of its mutations.</summary>
    private static readonly Dictionary<string, string> SoundFiles = new()
    {
        ["progress"] = """{"version":1,"values":{"Level":{"int":3},"LevelNew":{"int":16},"MusicVolume":{"float":0.75},"policy":{"int":1}}}""",
        ["look"] = """{ "sensitivity": 1.5, "invertY": true, "fullscreen": false }""",
        ["settings"] = """{ "GameId": "3917286", "SiteHost": "www.example.org", "SecondSiteHost": "www.example.com", "InterstitialIntervalSeconds": 90, "AdLengthSeconds": 5 }""",
        ["input"] = """[ { "frames": 30, "hold": ["Use"], "keys": ["W"], "axes": { "Mouse X": 0.5 } }, { "click": "PlayButton" }, { "wait": 60 }, { "until": "scene:C1_Outskirts", "max": 600 } ]""",
    };

    /// <summary>
    /// The second number is the normal count of rounds for that kind; GLOAM_FUZZ_ROUNDS, when it is
    /// a positive whole number, replaces it for each of the four.
    /// </summary>
    [Theory]
    [InlineData("progress", 300)]
    [InlineData("look", 400)]
    [InlineData("settings", 400)]
    [InlineData("input", 400)]
    public void Mutated_player_settings_and_input_files_give_the_readers_own_error_or_a_value_never_another_exception(string kind, int normalRounds)
    {
        var valid = Encoding.UTF8.GetBytes(SoundFiles[kind]);
        // The length of the name is the same in each run, unlike a string's hash code, so the seed
        // stays repeatable. "look" adds 4 and "input" 5; "progress" and "settings" both add 8 and
        // share a seed, applied to different texts.
        var rng = new Random(20261224 + kind.Length);
        var sound = 0;
        var refused = 0;
        using var folder = new TempFolder();
        for (var round = 0; round < Rounds(normalRounds); round++)
        {
            var bytes = Mutate(valid, rng, round);
            // Fifty folders are used in turn, which bounds the disk space of a long run. Deleting
            // the old one first matters to Read, which counts the set-aside files it finds there.
            var dir = Path.Combine(folder.Path, (round % 50).ToString());
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
            Directory.CreateDirectory(dir);
            try
            {
                var accepted = Read(kind, dir, bytes);
                if (accepted) sound++; else refused++;
            }
            catch (Exception e) when (e is not Xunit.Sdk.XunitException)
            {
                Assert.Fail($"{kind} round {round}: {e.GetType().Name} escaped the reader: {e.Message}\n{Encoding.UTF8.GetString(bytes)}");
            }
        }
        // Both outcomes must really occur, or the mutations test nothing.
        Assert.True(sound > 5 && refused > 50, $"{kind}: sound {sound}, refused {refused}");
    }

    /// <summary>Feeds one file to its reader; true when the reader took it, false when it refused it in its own words.</summary>
    private static bool Read(string kind, string dir, byte[] bytes)
    {
        // Each reader refuses in its own way: progress by setting the file aside, look by a
        // notice, settings and input by an exception of a known type.
        switch (kind)
        {
            case "progress":
                {
                    File.WriteAllBytes(Path.Combine(dir, FileProgressStore.FileName), bytes);
                    var log = new Log();
                    var notices = new StartupNotices();
                    using var store = new FileProgressStore(dir, log, notices: notices);
                    // Every key the game reads, of both types: a read never throws.
                    foreach (var key in new[] { "Level", "LevelNew", "LevelNew2", "MusicVolume", "policy" })
                    {
                        store.GetInt(key, 1);
                        store.GetFloat(key, 0.75f);
                    }
                    // Changing a value and flushing shows that the store can still save after it
                    // was opened on a damaged file.
                    store.SetInt("Level", 4);
                    store.Flush();
                    Assert.False(store.IsDirty, "a save after a bad file must still reach the disk");
                    var setAside = Directory.GetFiles(dir, FileProgressStore.FileName + ".corrupt-*").Length;
                    // A refused file is always kept aside and said once; a sound one never.
                    Assert.Equal(setAside, notices.Lines.Count);
                    return setAside == 0;
                }
            case "look":
                {
                    File.WriteAllBytes(Path.Combine(dir, LookSettings.FileName), bytes);
                    var notices = new StartupNotices();
                    var look = LookSettings.Load(dir, new Log(), notices);
                    // Holds for a refused file too: whatever the bytes were, the sensitivity that
                    // comes back is within its limits.
                    Assert.InRange(look.sensitivity, LookSettings.MinSensitivity, LookSettings.MaxSensitivity);
                    return notices.Lines.Count == 0;
                }
            case "settings":
                {
                    var path = Path.Combine(dir, "gloam.settings.json");
                    File.WriteAllBytes(path, bytes);
                    try
                    {
                        var settings = GameSettings.Load(path);
                        // A file that is accepted must also give usable values, so damage that
                        // slips past the reader fails here.
                        Assert.Matches("^[0-9]{7}$", settings.GameId);
                        Assert.False(string.IsNullOrWhiteSpace(settings.SiteHost));
                        return true;
                    }
                    catch (InvalidDataException e)
                    {
                        // The refusal must start with the path and stay on one line.
                        Assert.StartsWith(path + ": ", e.Message);
                        Assert.DoesNotContain('\n', e.Message);
                        return false;
                    }
                }
            default:
                {
                    var path = Path.Combine(dir, "input.json");
                    try
                    {
                        // The script is parsed from the bytes alone; nothing is written to disk,
                        // and the path serves to check how the error message begins.
                        InputScript.Parse(path, bytes);
                        return true;
                    }
                    catch (InputScriptException e)
                    {
                        Assert.StartsWith(path + ": ", e.Message);
                        return false;
                    }
                }
        }
    }

    /// <summary>
    /// Returns a damaged version and leaves `valid` unchanged, since the callers reuse it in each
    /// round. Kinds 4 and 5 both fall to the default case. The input must not be empty and must
    /// contain a colon, or the random picks have nothing to choose from.
    /// </summary>
    private static byte[] Mutate(byte[] valid, Random rng, int round)
    {
        var b = new List<byte>(valid);
        switch (round % 8)
        {
            case 6: // a byte-order mark, and sometimes a second one
                // Round 6 gets two marks and round 14 gets one, repeating every 16 rounds.
                return round % 16 == 6 ? [0xEF, 0xBB, 0xBF, 0xEF, 0xBB, 0xBF, .. valid] : [0xEF, 0xBB, 0xBF, .. valid];
            case 7: // a member said twice, or an escape that is no text
                var brace = Array.IndexOf(valid, (byte)'{');
                if (brace < 0) return valid;
                // Goes in right after the first brace. Its closing comma relies on another member
                // following, as in {"dup":1,"dup":2,"version":1. The two escapes are halves of a
                // surrogate pair, one used as a name and one as a value.
                var member = rng.Next(3) switch { 0 => "\"dup\":1,\"dup\":2,", 1 => "\"\\ud800\":1,", _ => "\"k\":\"\\udfff\"," };
                return [.. valid[..(brace + 1)], .. Encoding.UTF8.GetBytes(member), .. valid[(brace + 1)..]];
            case 0: // random bytes
                // The length is 0 to 199, so an empty file can occur.
                var junk = new byte[rng.Next(0, 200)];
                rng.NextBytes(junk);
                return junk;
            case 1: // truncation
                // The upper bound is exclusive, so at least one byte is cut and possibly all of
                // them.
                return valid[..rng.Next(0, valid.Length)];
            case 2: // flipped bytes
                // Flips one bit in each of one to three picks; the same byte can be picked twice.
                for (var i = rng.Next(1, 4); i > 0; i--) b[rng.Next(b.Count)] ^= (byte)(1 << rng.Next(8));
                return b.ToArray();
            case 3: // a piece removed
                var at = rng.Next(b.Count);
                // Removes 1 to 19 bytes, or fewer when the end of the file is nearer.
                b.RemoveRange(at, Math.Min(rng.Next(1, 20), b.Count - at));
                return b.ToArray();
            default: // a value replaced by another kind of value (mostly still valid JSON)
                var text = Encoding.UTF8.GetString(valid);
                // Colons inside strings count too. In "scene:C1_Outskirts" the splice starts after
                // the inner colon and swallows the closing quote, which leaves broken JSON.
                var marks = Enumerable.Range(0, text.Length).Where(i => text[i] == ':').ToList();
                var colon = marks[rng.Next(marks.Count)];
                var start = colon + 1;
                while (start < text.Length && text[start] == ' ') start++;
                // For "sensitivity": 1.5, the start skips the space and the end is the comma, so
                // splicing null gives "sensitivity": null, with the rest untouched.
                var end = ValueEnd(text, start);
                var splice = Splices[rng.Next(Splices.Length)];
                return Encoding.UTF8.GetBytes(text[..start] + splice + text[end..]);
        }
    }

    /// <summary>End of the JSON value starting at <paramref name="i"/> (good enough for our own file).</summary>
    private static int ValueEnd(string s, int i)
    {
        // The result is exclusive: the index just after the value. A start at the end of the text
        // gives an empty value.
        if (i >= s.Length) return i;
        if (s[i] == '"')
        {
            var j = i + 1;
            while (j < s.Length && s[j] != '"') j += s[j] == '\\' ? 2 : 1;
            // An unclosed string, or a backslash as the last character, can carry j past the end,
            // so the result is capped at the length.
            return Math.Min(j + 1, s.Length);
        }
        if (s[i] is '[' or '{')
        {
            var depth = 0;
            for (var j = i; j < s.Length; j++)
            {
                // Strings are stepped over so that brackets within them do not change the depth.
                if (s[j] == '"') { j++; while (j < s.Length && s[j] != '"') j++; continue; }
                if (s[j] is '[' or '{') depth++;
                else if (s[j] is ']' or '}' && --depth == 0) return j + 1;
            }
            // The brackets never closed, so the value is taken to run to the end of the text.
            return s.Length;
        }
        // Numbers, true, false and null end at a separator or line break. Spaces before it count
        // as part of the value: "false }" yields "false " with its space.
        var k = i;
        while (k < s.Length && s[k] is not (',' or '}' or ']' or '\n')) k++;
        return k;
    }
}
