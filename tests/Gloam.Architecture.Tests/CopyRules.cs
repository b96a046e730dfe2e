using System.Collections.Frozen;

namespace Gloam.Architecture.Tests;

/// <summary>Code written twice is code that will be mended once: a body that two methods share belongs in one place.</summary>
public class CopyRules
{
    /// <summary>Bodies that may stand twice, each with why (by "Type.Method" of each copy).</summary>
    private static readonly FrozenDictionary<string, string> Allowed = new Dictionary<string, string>(StringComparer.Ordinal)
    {
    }.ToFrozenDictionary(StringComparer.Ordinal);

    [Fact]
    public void No_two_methods_in_src_have_the_same_body()
    {
        var copies = IdenticalBodies.Copies(IdenticalBodies.Of(Repo.Sources))
            .Where(g => !g.All(b => Allowed.ContainsKey(b.Method)))
            .Select(g => "the same body in " + string.Join(" and ", g.Select(b => $"{b.Method} ({b.Place})")));
        Violations.None("two methods with one body (share it; a one-statement body that only passes on what it has, or is no longer than "
            + $"{IdenticalBodies.TrivialTokens} tokens, is trivial)", copies);
    }
}
