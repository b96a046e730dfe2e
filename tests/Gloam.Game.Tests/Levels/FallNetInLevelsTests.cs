using System.Numerics;
using Gloam.Platform.Kits.FirstPerson;

namespace Gloam.Game.Tests.Levels;

/// <summary>Every level's player carries the net: out of the world is back on the ground, in the same level, the same run.</summary>
public class FallNetInLevelsTests
{
    [Theory]
    [MemberData(nameof(UseTruthTests.Levels), MemberType = typeof(UseTruthTests))]
    public void A_player_who_falls_out_of_the_level_is_back_on_its_ground_without_a_restart(string level)
    {
        var w = MissionLevels.Load(level);
        w.Seconds(1);
        var player = w.Scene.FindWithTag("Player")!;
        var walker = player.GetComponent<FirstPersonController>()!;
        Assert.True(walker.isGrounded, "the player starts on the ground");
        var stood = player.transform.position;
        var loads = w.Engine.Log.Entries.Count(e => e.Message.StartsWith("Scene loaded", StringComparison.Ordinal));

        player.transform.position = stood + new Vector3(0, -200, 0); // through a gap, long gone below
        w.Seconds(1);
        Assert.Equal(1, player.GetComponent<FallNet>()!.Catches);
        Assert.True(walker.isGrounded, "standing again");
        Assert.True(Vector3.Distance(stood, player.transform.position) < 1f, $"set down at {player.transform.position}, stood at {stood}");
        Assert.Equal(level, w.Scene.name);
        Assert.Equal(loads, w.Engine.Log.Entries.Count(e => e.Message.StartsWith("Scene loaded", StringComparison.Ordinal)));
    }
}
