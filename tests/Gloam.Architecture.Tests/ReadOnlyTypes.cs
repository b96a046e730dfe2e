using System.Collections.Frozen;
using System.Collections.Immutable;
using System.Collections.ObjectModel;
using System.Reflection;
using System.Text.RegularExpressions;

namespace Gloam.Architecture.Tests;

/// <summary>
/// Which types hold values that cannot change once made, for the class-wide state rule. A type is
/// read-only when it is one of these, and changeable otherwise:
/// <list type="bullet">
/// <item>numbers, bool, char, enums, and string, Type, decimal, DateTime, DateTimeOffset, TimeSpan,
/// Guid, Uri, Version, Regex, SearchValues of char; reflection's members (FieldInfo, MethodInfo, ...); delegates;</item>
/// <item>the read-only views and collections (IReadOnlyList, IReadOnlyCollection, IReadOnlyDictionary,
/// IReadOnlySet, IEnumerable, ReadOnlyCollection, ReadOnlyDictionary, every Immutable* and Frozen*
/// collection) and Lazy and Nullable, of read-only types;</item>
/// <item>a struct (a record struct, a tuple) whose fields are all of read-only types;</item>
/// <item>a class of ours (a record) whose fields, its bases' too, are all readonly and of read-only types.</item>
/// </list>
/// Arrays, List, Dictionary, HashSet, Queue, StringBuilder, concurrent collections, object, other
/// interfaces and every class of ours with a field that can be set are changeable.
/// </summary>
internal static class ReadOnlyTypes
{
    private static readonly FrozenSet<Type> Values = new[]
    {
        typeof(string), typeof(Type), typeof(decimal), typeof(DateTime), typeof(DateTimeOffset), typeof(TimeSpan),
        typeof(Guid), typeof(Uri), typeof(Version), typeof(Regex), typeof(System.Buffers.SearchValues<char>),
    }.ToFrozenSet();

    private static readonly FrozenSet<Type> Views = new[]
    {
        typeof(IReadOnlyList<>), typeof(IReadOnlyCollection<>), typeof(IReadOnlyDictionary<,>), typeof(IReadOnlySet<>),
        typeof(IEnumerable<>), typeof(ReadOnlyCollection<>), typeof(ReadOnlyDictionary<,>), typeof(Lazy<>), typeof(Nullable<>),
    }.ToFrozenSet();

    private static readonly FrozenSet<string> CollectionNamespaces = new[]
    {
        typeof(ImmutableArray).Namespace!, typeof(FrozenSet).Namespace!,
    }.ToFrozenSet(StringComparer.Ordinal);

    /// <summary>Why a value of <paramref name="t"/> can change, or null when it cannot.</summary>
    public static string? WhyChangeable(Type t) => Why(t, new HashSet<Type>());

    private static string? Why(Type t, HashSet<Type> seen)
    {
        if (!seen.Add(t)) return null;
        if (t.IsPrimitive || t.IsEnum || t.IsPointer || Values.Contains(t)) return null;
        if (typeof(MemberInfo).IsAssignableFrom(t) || typeof(Delegate).IsAssignableFrom(t)) return null;
        if (t.IsArray) return "an array";
        if (t.IsGenericParameter) return $"an open type {t.Name}";
        if (t.IsGenericType)
        {
            var definition = t.GetGenericTypeDefinition();
            if (Views.Contains(definition) || CollectionNamespaces.Contains(definition.Namespace ?? ""))
            {
                foreach (var a in t.GetGenericArguments())
                    if (Why(a, seen) is { } inner) return $"{Assemblies.Readable(t)} of {inner}";
                return null;
            }
        }
        if (t.IsValueType)
        {
            foreach (var f in InstanceFields(t))
                if (Why(f.FieldType, seen) is { } inner) return $"{Assemblies.Readable(t)} whose {f.Name} is {inner}";
            return null;
        }
        if (!IsOurs(t)) return $"a {Assemblies.Readable(t)}";
        for (var c = t; c != null && c != typeof(object); c = c.BaseType)
        {
            if (!IsOurs(c)) return $"{Assemblies.Readable(t)}, a {Assemblies.Readable(c)}";
            foreach (var f in InstanceFields(c).Where(f => f.DeclaringType == c))
            {
                if (!f.IsInitOnly) return $"{Assemblies.Readable(t)} whose {FieldName(f)} can be set";
                if (Why(f.FieldType, seen) is { } inner) return $"{Assemblies.Readable(t)} whose {FieldName(f)} is {inner}";
            }
        }
        return null;
    }

    private static string FieldName(FieldInfo f) => Assemblies.NameOf(f)[(f.DeclaringType!.FullName!.Split('`')[0].Length + 1)..];

    private static bool IsOurs(Type t) => t.Assembly.GetName().Name?.StartsWith("Gloam.", StringComparison.Ordinal) == true;

    private static FieldInfo[] InstanceFields(Type t) =>
        t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
}
