/*
 * Launches the game on a virtual display with a test room as its scene and the variable that opens
 * such rooms removed from its environment, then expects the launch to be refused with an exit code
 * and a message naming the room.
 */
using Gloam.Desktop.Window;

namespace Gloam.Desktop.Tests.Smoke;

/// <summary>The window tests' rooms are theirs alone: a player's window cannot be sent into one.</summary>
[Collection(WindowSmokeTests.OneWindowAtATime)]
public sealed class TestRoomFlagTests : IDisposable
{
    private readonly string _temp = Path.Combine(Path.GetTempPath(), "gloam-rooms-" + Guid.NewGuid().ToString("N")[..8]);

    public void Dispose()
    {
        // A missing folder also raises an IOException, so a run that never created it cleans up
        // quietly.
        try { Directory.Delete(_temp, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [VirtualDisplayFact]
    public void Without_the_flag_a_test_room_is_no_scene_of_the_game()
    {
        Assert.True(GameProcess.Find("Xvfb") != null, "CI=true but Xvfb is not installed; .ci/run installs it");
        var r = GameProcess.Run(new[] { "--scene", TestRoom.ShadowName, "--frames", "5", "--prefs", Path.Combine(_temp, "prefs") }, underVirtualDisplay: true,
            edit: p => p.Environment.Remove(GameWindow.TestRoomsVariable));
        // Checking the code and the message together keeps a crash or some other refusal from
        // passing as this one.
        Assert.Equal(2, r.ExitCode);
        Assert.Contains($"no scene '{TestRoom.ShadowName}'", r.Stderr);
    }
}
