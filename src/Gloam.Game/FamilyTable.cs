namespace Gloam.Game;

/// <summary>
/// The rows of one family of near-identical component classes: each class is a row, keyed by
/// its type, and a class without a row is a fault of ours, found the first time it is used.
/// </summary>
public sealed class FamilyTable<TRule> where TRule : class
{
    private readonly Dictionary<Type, TRule> _rules = new();
    private readonly string _family;

    public FamilyTable(string family) => _family = family;

    public IReadOnlyDictionary<Type, TRule> Rules => _rules;

    public void Add(Type type, TRule rule) => _rules.Add(type, rule);

    public TRule For(Type type) =>
        _rules.TryGetValue(type, out var r) ? r : throw new InvalidOperationException($"{type.Name} has no row in the {_family} table");
}
