using System.Collections.Frozen;

namespace Gloam.Game;

/// <summary>
/// The rows of one family of near-identical component classes: each class is a row, keyed by its
/// type, and the table is fixed once made. Every class of the family (every concrete class derived
/// from <see cref="Members"/>) has a row: the build checks it, so a class without one never reaches a level.
/// </summary>
public sealed class FamilyTable<TRule> : IFamilyTable where TRule : class
{
    private readonly FrozenDictionary<Type, TRule> _rules;

    /// <param name="family">The family's name, for the message about a class without a row.</param>
    /// <param name="members">The class every member derives from; null where the members share none (they belong to other families).</param>
    /// <param name="rows">One row per member class.</param>
    public FamilyTable(string family, Type? members, IEnumerable<KeyValuePair<Type, TRule>> rows)
    {
        Family = family;
        Members = members;
        var byType = new Dictionary<Type, TRule>();
        foreach (var (type, rule) in rows)
        {
            if (members != null && !members.IsAssignableFrom(type))
                throw new InvalidOperationException($"{type.Name} is no {members.Name} but has a row in the {family} table");
            byType.Add(type, rule);
        }
        _rules = byType.ToFrozenDictionary();
    }

    public string Family { get; }

    /// <summary>The class every member derives from, or null.</summary>
    public Type? Members { get; }

    public IReadOnlyDictionary<Type, TRule> Rules => _rules;

    public bool HasRow(Type type) => _rules.ContainsKey(type);

    public TRule For(Type type) =>
        _rules.TryGetValue(type, out var r) ? r : throw new InvalidOperationException($"{type.Name} has no row in the {Family} table");
}

/// <summary>A family table whatever its rows: what the build's check of the families reads.</summary>
public interface IFamilyTable
{
    string Family { get; }

    Type? Members { get; }

    bool HasRow(Type type);
}
