using System.Reflection;
using Gloam.Game;

namespace Gloam.Architecture.Tests;

/// <summary>
/// A family of near-identical classes is thin classes, one table of their settings and one mechanism.
/// A member without a row would fail only in the first level that places it; the build finds it first.
/// </summary>
public class FamilyRules
{
    /// <summary>Every family table the code keeps (a static field of a FamilyTable), by where it is kept.</summary>
    private static IEnumerable<(string Where, IFamilyTable Table)> Tables() =>
        Assemblies.EngineAndGame.SelectMany(Assemblies.DeclaredTypes)
            .SelectMany(t => t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            .Where(f => typeof(IFamilyTable).IsAssignableFrom(f.FieldType))
            .Select(f => (Assemblies.NameOf(f), (IFamilyTable)f.GetValue(null)!));

    private static IEnumerable<Type> ConcreteClassesOf(Type family) =>
        Assemblies.EngineAndGame.SelectMany(Assemblies.DeclaredTypes).Where(t => !t.IsAbstract && family.IsAssignableFrom(t));

    [Fact]
    public void Every_member_of_a_family_has_its_row()
    {
        var tables = Tables().ToList();
        Assert.NotEmpty(tables);
        var missing = tables.Where(t => t.Table.Members != null)
            .SelectMany(t => ConcreteClassesOf(t.Table.Members!).Where(c => !t.Table.HasRow(c))
                .Select(c => $"{c.FullName} is a {t.Table.Members!.Name} without a row in the {t.Table.Family} table ({t.Where})"));
        Violations.None("a family member without a table row", missing);
    }
}
