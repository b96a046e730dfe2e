using System.Numerics;
using Gloam.Platform.Kits.FirstPerson;

namespace Gloam.Platform.Tests.FirstPerson;

public class WalkthroughScriptTests
{
    [Theory]
    [InlineData("{}", "must be a list of steps")]
    [InlineData("[ {\"wait\": 1}, 3 ]", "step 2: a step is an object")]
    [InlineData("[ {\"walk\": [0, 0, 1]} ]", "step 1: unknown key \"walk\"")]
    [InlineData("[ {\"timeout\": 3} ]", "step 1: the step names no kind")]
    [InlineData("[ {\"wait\": 1, \"click\": \"Go\"} ]", "step 1: one step has both \"wait\" and \"click\"")]
    [InlineData("[ {\"walkTo\": [0, 1]} ]", "step 1: \"walkTo\" needs an object name or a point")]
    [InlineData("[ {\"walkTo\": [0, \"x\", 1]} ]", "point has a value that is not a number")]
    [InlineData("[ {\"wait\": -1} ]", "\"wait\" needs a number of 0 or more")]
    [InlineData("[ {\"hold\": \"Use\"} ]", "\"hold\" needs \"seconds\"")]
    [InlineData("[ {\"key\": \"escape\"} ]", "unknown key \"escape\"")]
    [InlineData("[ {\"key\": \"1\"} ]", "unknown key \"1\"")]
    [InlineData("[ {\"fireAt\": \"\"} ]", "\"fireAt\" needs a name")]
    [InlineData("[ {\"walkTo\": \"Exit\", \"run\": 1} ]", "\"run\" is true or false")]
    [InlineData("[ {\"wait\": 1 ", "malformed JSON")]
    [InlineData("[ {\"wait\": 1, \"wait\": 2} ]", "line 1: the key \"wait\" appears twice")]
    public void A_broken_script_is_refused_naming_the_file_and_step(string json, string message)
    {
        var f = new FpsWorld();
        var e = Assert.Throws<WalkthroughScriptException>(() => WalkthroughScript.Parse(f.W.Engine, f.W.Input, json, "c1.json"));
        Assert.StartsWith("c1.json: ", e.Message);
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void A_script_drives_the_player_like_the_fluent_form()
    {
        var f = WalkthroughTests.World();
        f.Box("Marker", new Vector3(3, 0.5f, 4), new Vector3(0.5f, 1, 0.5f));
        var w = WalkthroughScript.Parse(f.W.Engine, f.W.Input, """
            // to the marker and back, then a breath
            [ { "walkTo": [0, 0, 2], "tolerance": 0.4 },
              { "walkTo": "Marker", "tolerance": 1.2, "run": true },
              { "press": "Use" },
              { "key": "Escape" },
              { "wait": 0.25 }, ]
            """);
        w.Run();
        var at = f.Player.transform.position;
        Assert.True(new Vector2(at.X - 3, at.Z - 4).Length() <= 1.2f, $"ended at {at}");
        Assert.Equal(5, w.Journal.Count);
        Assert.Contains("Press Escape", w.Journal[3]);
    }

    [Fact]
    public void A_script_file_is_read_by_the_careful_reader()
    {
        var f = new FpsWorld();
        var dir = Directory.CreateTempSubdirectory("gloam-walk-");
        try
        {
            var good = Path.Combine(dir.FullName, "good.json");
            File.WriteAllBytes(good, [0xEF, 0xBB, 0xBF, .. "[ { \"wait\": 0.1 } ]"u8]);
            var w = WalkthroughScript.Load(f.W.Engine, f.W.Input, good);
            w.Run();
            Assert.Single(w.Journal);

            var missing = Path.Combine(dir.FullName, "none.json");
            var e = Assert.Throws<WalkthroughScriptException>(() => WalkthroughScript.Load(f.W.Engine, f.W.Input, missing));
            Assert.Equal($"{missing}: the file does not exist", e.Message);

            var notText = Path.Combine(dir.FullName, "bad.json");
            File.WriteAllBytes(notText, [(byte)'[', 0xFF, (byte)']']);
            e = Assert.Throws<WalkthroughScriptException>(() => WalkthroughScript.Load(f.W.Engine, f.W.Input, notText));
            Assert.Contains("not UTF-8", e.Message);

            e = Assert.Throws<WalkthroughScriptException>(() => WalkthroughScript.Load(f.W.Engine, f.W.Input, dir.FullName));
            Assert.Contains("a folder stands where the file should be", e.Message);
        }
        finally { dir.Delete(recursive: true); }
    }
}
