using System.Reflection;
using System.Runtime.CompilerServices;

namespace Gloam.Architecture.Tests;

/// <summary>The engine's and the game's built assemblies, and the types in them that the code declares.</summary>
internal static class Assemblies
{
    public static readonly Assembly Platform = typeof(Gloam.Platform.Engine).Assembly;
    public static readonly Assembly Game = typeof(Gloam.Game.GameAssembly).Assembly;

    public static IReadOnlyList<Assembly> EngineAndGame { get; } = [Platform, Game];

    /// <summary>The types written in the code: those the compiler makes (lambdas' closures, iterators) left out.</summary>
    public static IEnumerable<Type> DeclaredTypes(Assembly a) =>
        a.GetTypes().Where(t => !IsCompilerMade(t));

    public static bool IsCompilerMade(MemberInfo m)
    {
        for (var t = m as Type ?? m.DeclaringType; t != null; t = t.DeclaringType)
            if (t.Name.Contains('<', StringComparison.Ordinal) || t.IsDefined(typeof(CompilerGeneratedAttribute), false)) return true;
        return m is not Type && m.Name.Contains('<', StringComparison.Ordinal) && !m.Name.EndsWith(">k__BackingField", StringComparison.Ordinal);
    }

    /// <summary>"Gloam.Platform.Scene.TagIndex.Empty" for a field; a property's name for its backing field.</summary>
    public static string NameOf(FieldInfo f)
    {
        var name = f.Name;
        if (name.StartsWith('<') && name.EndsWith(">k__BackingField", StringComparison.Ordinal)) name = name[1..name.IndexOf('>', StringComparison.Ordinal)];
        return $"{f.DeclaringType!.FullName!.Split('`')[0].Replace('+', '.')}.{name}";
    }

    /// <summary>A type as C# writes it, without its namespace: List&lt;GameObject&gt;, not List`1.</summary>
    public static string Readable(Type t)
    {
        if (t.IsArray) return Readable(t.GetElementType()!) + "[]";
        if (Nullable.GetUnderlyingType(t) is { } inner) return Readable(inner) + "?";
        var name = t.Name;
        var tick = name.IndexOf('`', StringComparison.Ordinal);
        if (tick >= 0) name = name[..tick];
        if (t.IsNested && !t.IsGenericParameter) name = Readable(t.DeclaringType!) + "." + name;
        var own = t.IsGenericType ? t.GetGenericArguments().Skip(t.DeclaringType?.GetGenericArguments().Length ?? 0).ToArray() : [];
        return own.Length == 0 ? name : $"{name}<{string.Join(", ", own.Select(Readable))}>";
    }
}
