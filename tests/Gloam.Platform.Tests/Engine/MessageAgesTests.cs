using Gloam.Platform.UI;

namespace Gloam.Platform.Tests.Engine;

/// <summary>The ages the goal line goes by: the newest goal shown wins, so an old goal must stay old.</summary>
public class MessageAgesTests
{
    private static long[] Run(MessageAges ages, long frame, params object[] shown)
    {
        ages.Begin(frame);
        var since = shown.Select(ages.Since).ToArray();
        ages.End();
        return since;
    }

    [Fact]
    public void A_message_shown_in_every_frame_keeps_the_frame_it_came_in()
    {
        var ages = new MessageAges();
        object oldGoal = "Clear the walkers", newGoal = "Take the gate key";
        Run(ages, 1, oldGoal);
        Assert.Equal(new long[] { 1, 5 }, Run(ages, 5, oldGoal, newGoal));
        // A pause of many frames over both: they are still offered, and keep their order.
        for (var f = 6; f < 300; f++) Run(ages, f, oldGoal, newGoal);
        Assert.Equal(new long[] { 1, 5 }, Run(ages, 300, oldGoal, newGoal));
    }

    [Fact]
    public void A_message_left_out_for_a_frame_is_new_when_it_comes_back()
    {
        var ages = new MessageAges();
        object goal = "Find the key", other = "Open the gate";
        Run(ages, 1, goal, other);
        Run(ages, 2, other);
        Assert.Equal(new long[] { 3, 1 }, Run(ages, 3, goal, other));
    }
}
