namespace Gloam.Architecture.Tests;

internal static class Violations
{
    /// <summary>Fails with one line per violation, the rule's own words first.</summary>
    public static void None(string rule, IEnumerable<string> found)
    {
        var lines = found.Distinct().ToList();
        if (lines.Count == 0) return;
        Assert.Fail($"{rule}: {lines.Count} found\n" + string.Join("\n", lines));
    }
}
