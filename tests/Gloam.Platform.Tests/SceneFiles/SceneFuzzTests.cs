using System.Text;
using Gloam.Platform.Scene;
using Gloam.Platform.SceneFiles;

namespace Gloam.Platform.Tests.SceneFiles;

[Collection("scene files")]
public class SceneFuzzTests
{
    private static readonly string[] Splices =
    {
        "null", "[]", "{}", "\"\"", "\"@\"", "\"@/\"", "\"@hero/\"", "\"@door1/Probe.\"", "\"@lamp/Nope.Hit\"", "1e999", "-1",
        "2147483648", "true", "\"#zz\"", "[1,2]", "[[[[", "\"@door1.panel\"", "{\"template\":\"door\"}", "\"\\ud800\"", "0.5",
        "{\"call\":null}", "\"Scared\"", "\"door\"", "\"hero\"",
    };

    [Fact]
    public void Random_bytes_truncations_and_mutations_give_faults_or_a_scene_never_another_exception()
    {
        using var f = SceneLoaderTests.RepresentativeFolder();
        var lib = f.Library();
        var path = Path.Combine(f.Folder, "S.json");
        var valid = File.ReadAllBytes(path);
        var rng = new Random(20261223);
        var loaded = 0;
        var faulted = 0;

        var templatePath = Path.Combine(f.Folder, "templates", "door.json");
        var template = File.ReadAllBytes(templatePath);
        for (var round = 0; round < 800; round++)
        {
            // Most rounds break the scene; one in four breaks the template it uses.
            var inTemplate = round % 4 == 3;
            var bytes = inTemplate ? valid : Mutate(valid, rng, round);
            File.WriteAllBytes(templatePath, inTemplate ? Mutate(template, rng, round / 4) : template);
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
                var gap = e.Faults.FirstOrDefault(x => x.Message.StartsWith("loader fault", StringComparison.Ordinal));
                Assert.True(gap == null, $"round {round}: {gap}\n{Encoding.UTF8.GetString(inTemplate ? File.ReadAllBytes(templatePath) : bytes)}");
            }
        }
        // Both outcomes must really occur, or the mutations test nothing.
        Assert.True(loaded > 10 && faulted > 100, $"loaded {loaded}, faulted {faulted}");
    }

    private static byte[] Mutate(byte[] valid, Random rng, int round)
    {
        var b = new List<byte>(valid);
        switch (round % 6)
        {
            case 0: // random bytes
                var junk = new byte[rng.Next(0, 200)];
                rng.NextBytes(junk);
                return junk;
            case 1: // truncation
                return valid[..rng.Next(0, valid.Length)];
            case 2: // flipped bytes
                for (var i = rng.Next(1, 4); i > 0; i--) b[rng.Next(b.Count)] ^= (byte)(1 << rng.Next(8));
                return b.ToArray();
            case 3: // a piece removed
                var at = rng.Next(b.Count);
                b.RemoveRange(at, Math.Min(rng.Next(1, 20), b.Count - at));
                return b.ToArray();
            default: // a value replaced by another kind of value (mostly still valid JSON)
                var text = Encoding.UTF8.GetString(valid);
                var marks = Enumerable.Range(0, text.Length).Where(i => text[i] == ':' ).ToList();
                var colon = marks[rng.Next(marks.Count)];
                var start = colon + 1;
                while (start < text.Length && text[start] == ' ') start++;
                var end = ValueEnd(text, start);
                var splice = Splices[rng.Next(Splices.Length)];
                return Encoding.UTF8.GetBytes(text[..start] + splice + text[end..]);
        }
    }

    /// <summary>End of the JSON value starting at <paramref name="i"/> (good enough for our own file).</summary>
    private static int ValueEnd(string s, int i)
    {
        if (i >= s.Length) return i;
        if (s[i] == '"')
        {
            var j = i + 1;
            while (j < s.Length && s[j] != '"') j += s[j] == '\\' ? 2 : 1;
            return Math.Min(j + 1, s.Length);
        }
        if (s[i] is '[' or '{')
        {
            var depth = 0;
            for (var j = i; j < s.Length; j++)
            {
                if (s[j] == '"') { j++; while (j < s.Length && s[j] != '"') j++; continue; }
                if (s[j] is '[' or '{') depth++;
                else if (s[j] is ']' or '}' && --depth == 0) return j + 1;
            }
            return s.Length;
        }
        var k = i;
        while (k < s.Length && s[k] is not (',' or '}' or ']' or '\n')) k++;
        return k;
    }
}
