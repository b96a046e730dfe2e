using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using Gloam.Platform.Animation;
using Gloam.Platform.Audio;
using Gloam.Platform.Scene;
using Gloam.Platform.UI;

namespace Gloam.Platform.SceneFiles;

/// <summary>
/// The JSON Schema of scene and template files (scenes/scene.schema.json), made from the component
/// classes the loader accepts: every placeable class with every field a scene may set, each typed the
/// way the loader reads it, so that an editor completes and checks them as the designer types.
/// What only the loader can know (that a referenced id exists, that a tag is defined, that an event
/// operation exists) stays with <c>gloam check</c>.
/// </summary>
public static class SceneSchema
{
    public const string FileName = "scene.schema.json";

    private const string Draft = "http://json-schema.org/draft-07/schema#";
    private const string IdPattern = @"^[^@/\s]+$";

    /// <summary>
    /// The schema for the component classes of the platform and of <paramref name="assemblies"/>, whose
    /// figures take the kinds of <paramref name="creatures"/>, as indented JSON.
    /// </summary>
    public static string Generate(CreatureCatalogue creatures, params Assembly[] assemblies)
    {
        var all = new List<Assembly> { typeof(Component).Assembly };
        foreach (var a in assemblies) if (!all.Contains(a)) all.Add(a);
        return new Builder(all, creatures).Build().ToJsonString(new JsonSerializerOptions { WriteIndented = true }).ReplaceLineEndings("\n") + "\n";
    }

    private sealed class Builder
    {
        private readonly List<Assembly> _assemblies;
        private readonly CreatureCatalogue _creatures;
        private readonly JsonObject _definitions = new();
        private readonly SortedDictionary<string, JsonObject> _data = new(StringComparer.Ordinal);

        public Builder(List<Assembly> assemblies, CreatureCatalogue creatures)
        {
            _assemblies = assemblies;
            _creatures = creatures;
        }

        public JsonObject Build()
        {
            var placeable = PlaceableComponents();
            var names = new JsonArray();
            var cases = new JsonArray();
            var overrides = new JsonObject();
            foreach (var t in placeable)
            {
                names.Add(t.Name);
                cases.Add(new JsonObject
                {
                    ["if"] = new JsonObject { ["properties"] = new JsonObject { ["type"] = new JsonObject { ["const"] = t.Name } }, ["required"] = new JsonArray("type") },
                    ["then"] = Ref("component." + t.Name),
                });
                // "with": { "Type": {...}, "inner/Type": {...} } overrides fields but never the type.
                // '/' is written \x2F: some validators mistake a '/' in a property pattern for a path step.
                overrides[$@"^([^\x2F]+\x2F)?{t.Name}$"] = new JsonObject
                {
                    ["allOf"] = new JsonArray(Ref("component." + t.Name)),
                    ["not"] = new JsonObject { ["required"] = new JsonArray("type") },
                };
            }

            var components = new SortedDictionary<string, JsonObject>(StringComparer.Ordinal);
            foreach (var t in placeable)
            {
                var props = new JsonObject { ["type"] = new JsonObject { ["const"] = t.Name } };
                foreach (var f in SettableFields(t)) props[f.Name] = Field(f);
                components["component." + t.Name] = new JsonObject
                {
                    ["description"] = t.FullName,
                    ["type"] = "object",
                    ["properties"] = props,
                    ["additionalProperties"] = false,
                };
            }

            _definitions["object"] = ObjectSchema();
            _definitions["component"] = new JsonObject
            {
                ["type"] = "object",
                ["required"] = new JsonArray("type"),
                ["properties"] = new JsonObject { ["type"] = new JsonObject { ["description"] = "the component's class", ["enum"] = names } },
                ["allOf"] = cases,
            };
            _definitions["with"] = new JsonObject
            {
                ["description"] = "field overrides of the template's components: \"Type\" on its root, \"inner/Type\" on an inner object",
                ["type"] = "object",
                ["patternProperties"] = overrides,
                ["additionalProperties"] = false,
            };
            _definitions["vector2"] = Numbers(2, 2);
            _definitions["vector3"] = Numbers(3, 3);
            _definitions["color"] = new JsonObject
            {
                ["description"] = "[r, g, b] or [r, g, b, a] from 0 to 1, or \"#rrggbb\" / \"#rrggbbaa\"",
                ["anyOf"] = new JsonArray(
                    new JsonObject { ["type"] = "string", ["pattern"] = "^#([0-9A-Fa-f]{6}|[0-9A-Fa-f]{8})$" },
                    new JsonObject { ["type"] = "array", ["minItems"] = 3, ["maxItems"] = 4, ["items"] = new JsonObject { ["type"] = "number", ["minimum"] = 0, ["maximum"] = 1 } }),
            };
            _definitions["call"] = CallSchema();
            foreach (var (k, v) in components) _definitions[k] = v;
            foreach (var (k, v) in _data) _definitions[k] = v;

            return new JsonObject
            {
                ["$schema"] = Draft,
                ["title"] = "Gloam scene or template",
                ["description"] = "A scene { \"scene\", \"tags\", \"objects\" } or a template { \"objects\" } (docs/scenes.md). Made from the game's component classes; do not edit by hand.",
                ["type"] = "object",
                ["properties"] = new JsonObject
                {
                    ["$schema"] = new JsonObject { ["type"] = "string" },
                    ["scene"] = new JsonObject { ["description"] = "the scene's name, the file's name without .json", ["type"] = "string" },
                    ["tags"] = new JsonObject { ["description"] = "tags this scene defines beside build.json's", ["type"] = "array", ["items"] = new JsonObject { ["type"] = "string", ["minLength"] = 1 } },
                    ["objects"] = new JsonObject { ["type"] = "array", ["items"] = Ref("object") },
                },
                ["additionalProperties"] = false,
                ["definitions"] = _definitions,
            };
        }

        /// <summary>The classes a scene may place: concrete, made without arguments, named once.</summary>
        private List<Type> PlaceableComponents()
        {
            var found = new List<Type>();
            foreach (var a in _assemblies)
            {
                Type?[] types;
                try { types = a.GetTypes(); }
                catch (ReflectionTypeLoadException e) { types = e.Types; }
                foreach (var t in types)
                    if (t != null && !t.IsGenericTypeDefinition && !t.ContainsGenericParameters && typeof(Component).IsAssignableFrom(t))
                        found.Add(t);
            }
            // A name two classes share is ambiguous to the loader, so neither is placeable.
            return found.GroupBy(t => t.Name, StringComparer.Ordinal)
                .Where(g => g.Count() == 1)
                .Select(g => g.Single())
                .Where(t => !t.IsAbstract && t.GetConstructor(Type.EmptyTypes) != null)
                .OrderBy(t => t.Name, StringComparer.Ordinal)
                .ToList();
        }

        /// <summary>The public instance fields the loader sets (and the properties it sets as fields), the nearest class's first where a name is hidden.</summary>
        private IEnumerable<(string Name, Type Type)> SettableFields(Type type)
        {
            var chain = new List<Type>();
            for (var t = type; t != null && t != typeof(object); t = t.BaseType) chain.Insert(0, t);
            // A hidden name resolves to the nearest class's member; a constant or a read-only field there takes no value.
            var byName = new Dictionary<string, (Type Type, bool Settable)>(StringComparer.Ordinal);
            var order = new List<string>();
            void Add(string name, Type fieldType, bool settable)
            {
                if (!byName.ContainsKey(name)) order.Add(name);
                byName[name] = (fieldType, settable);
            }
            foreach (var t in chain)
            {
                foreach (var p in t.GetProperties(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly))
                    if (LoadSession.IsSetByScenes(p)) Add(p.Name, p.PropertyType, true);
                foreach (var f in t.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly))
                    // A read-only field takes a value only where the loader fills it in place.
                    Add(f.Name, f.FieldType, !f.IsLiteral && (!f.IsInitOnly || f.FieldType == typeof(EventList) || (!f.FieldType.IsArray && typeof(IList).IsAssignableFrom(f.FieldType))));
            }
            foreach (var name in order)
            {
                var (fieldType, settable) = byName[name];
                if (settable && Value(fieldType) != null) yield return (name, fieldType);
            }
        }

        private JsonObject Field((string Name, Type Type) f)
        {
            var schema = Value(f.Type)!;
            if (!schema.ContainsKey("$ref") && !schema.ContainsKey("description")) schema["description"] = Word(f.Type);
            return schema;
        }

        /// <summary>How the loader reads a value of <paramref name="t"/>; null where a scene cannot set it.</summary>
        private JsonObject? Value(Type t)
        {
            if (Nullable.GetUnderlyingType(t) is { } inner)
                return Value(inner) is { } v ? new JsonObject { ["anyOf"] = new JsonArray(v, new JsonObject { ["type"] = "null" }) } : null;
            if (t == typeof(string)) return new JsonObject { ["type"] = "string" };
            if (t == typeof(bool)) return new JsonObject { ["type"] = "boolean" };
            if (t == typeof(int)) return Integer(int.MinValue, int.MaxValue);
            if (t == typeof(long)) return Integer(long.MinValue, long.MaxValue);
            if (t == typeof(short)) return Integer(short.MinValue, short.MaxValue);
            if (t == typeof(byte)) return Integer(byte.MinValue, byte.MaxValue);
            if (t == typeof(uint)) return Integer(uint.MinValue, uint.MaxValue);
            if (t == typeof(float)) return new JsonObject { ["type"] = "number", ["minimum"] = -(double)float.MaxValue, ["maximum"] = (double)float.MaxValue };
            if (t == typeof(double)) return new JsonObject { ["type"] = "number" };
            if (t.IsEnum) return new JsonObject { ["enum"] = new JsonArray(Enum.GetNames(t).Select(n => (JsonNode)n).ToArray()) };
            if (t == typeof(CreatureKind))
                return new JsonObject { ["enum"] = new JsonArray(_creatures.Names.Select(n => (JsonNode)n).ToArray()), ["description"] = "a kind of creature of the creature book (creatures.json)" };
            if (t == typeof(Vector2)) return Ref("vector2");
            if (t == typeof(Vector3)) return Ref("vector3");
            if (t == typeof(Quaternion)) return new JsonObject { ["description"] = "Euler angles in degrees [x, y, z]", ["allOf"] = new JsonArray(Ref("vector3")) };
            if (t == typeof(Color)) return Ref("color");
            if (t == typeof(AudioClip)) return new JsonObject { ["description"] = "a sound's clip name, or null", ["type"] = new JsonArray("string", "null"), ["minLength"] = 1 };
            if (t == typeof(GameObject)) return Reference(@"^@[^/]+$", "\"@id\" or null");
            if (t == typeof(Transform)) return Reference(@"^@[^/]+(/Transform)?$", "\"@id\", \"@id/Transform\" or null");
            if (typeof(Component).IsAssignableFrom(t)) return Reference(@"^@[^/]+(/[A-Za-z_][A-Za-z0-9_]*)?$", $"{t.Name}: \"@id\", \"@id/Type\" or null");
            if (t == typeof(EventList)) return new JsonObject { ["description"] = "calls \"@id/Type.Method\"", ["type"] = "array", ["items"] = Ref("call") };
            if (t.IsArray && t.GetArrayRank() == 1) return Items(t.GetElementType()!);
            if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return Items(t.GetGenericArguments()[0]);
            if (IsDesignerData(t)) return Data(t);
            return null;
        }

        private JsonObject? Items(Type item) =>
            Value(item) is { } v ? new JsonObject { ["type"] = "array", ["items"] = v } : null;

        private bool IsDesignerData(Type t) =>
            t.IsClass && !t.IsAbstract && t != typeof(string) && !typeof(Delegate).IsAssignableFrom(t)
            && t != typeof(GameObject) && t != typeof(Transform) && !typeof(Component).IsAssignableFrom(t)
            && t.GetConstructor(Type.EmptyTypes) != null && _assemblies.Contains(t.Assembly);

        /// <summary>Nested designer data (animator states, waypoints) as an object of its fields, defined once.</summary>
        private JsonObject Data(Type t)
        {
            var key = "data." + t.Name;
            if (!_data.ContainsKey(key))
            {
                var props = new JsonObject();
                _data[key] = new JsonObject { ["description"] = t.FullName, ["type"] = "object", ["properties"] = props, ["additionalProperties"] = false };
                foreach (var f in SettableFields(t)) props[f.Name] = Field(f);
            }
            return Ref(key);
        }

        private static JsonObject ObjectSchema() => new()
        {
            ["type"] = "object",
            ["required"] = new JsonArray("id"),
            ["properties"] = new JsonObject
            {
                ["id"] = new JsonObject { ["description"] = "unique in the scene; no '@', '/' or spaces", ["type"] = "string", ["minLength"] = 1, ["maxLength"] = 200, ["pattern"] = IdPattern },
                ["name"] = new JsonObject { ["description"] = "default: the id", ["type"] = "string" },
                ["tag"] = new JsonObject { ["description"] = "defined in build.json or the scene's \"tags\"", ["type"] = "string" },
                ["active"] = new JsonObject { ["type"] = "boolean" },
                ["layer"] = new JsonObject { ["type"] = "integer", ["minimum"] = 0, ["maximum"] = 31 },
                ["parent"] = new JsonObject { ["description"] = "the parent's id", ["type"] = new JsonArray("string", "null"), ["minLength"] = 1 },
                ["position"] = Ref("vector3"),
                ["rotation"] = new JsonObject { ["description"] = "Euler angles in degrees", ["allOf"] = new JsonArray(Ref("vector3")) },
                ["scale"] = Ref("vector3"),
                ["components"] = new JsonObject { ["type"] = "array", ["items"] = Ref("component") },
                ["template"] = new JsonObject { ["description"] = "a file of scenes/templates/, without .json", ["type"] = "string", ["pattern"] = "^[A-Za-z0-9_-]{1,100}$" },
                ["with"] = Ref("with"),
            },
            ["dependencies"] = new JsonObject { ["with"] = new JsonArray("template") },
            ["additionalProperties"] = false,
        };

        private static JsonObject CallSchema()
        {
            const string call = @"^@[^/]+/[^/]+\.[^./]+$";
            return new JsonObject
            {
                ["anyOf"] = new JsonArray(
                    new JsonObject { ["description"] = "an empty slot", ["type"] = "null" },
                    new JsonObject { ["type"] = "string", ["pattern"] = call },
                    new JsonObject
                    {
                        ["type"] = "object",
                        ["required"] = new JsonArray("call"),
                        ["properties"] = new JsonObject
                        {
                            ["call"] = new JsonObject { ["type"] = "string", ["pattern"] = call },
                            ["arg"] = new JsonObject { ["type"] = new JsonArray("string", "number", "boolean") },
                            ["dynamic"] = new JsonObject { ["description"] = "passes the slider's value", ["type"] = "boolean" },
                        },
                        ["not"] = new JsonObject { ["required"] = new JsonArray("arg", "dynamic") },
                        ["additionalProperties"] = false,
                    }),
            };
        }

        private static JsonObject Ref(string definition) => new() { ["$ref"] = "#/definitions/" + definition };

        private static JsonObject Integer(double min, double max) => new() { ["type"] = "integer", ["minimum"] = min, ["maximum"] = max };

        private static JsonObject Numbers(int min, int max) => new()
        {
            ["type"] = "array",
            ["minItems"] = min,
            ["maxItems"] = max,
            ["items"] = new JsonObject { ["type"] = "number" },
        };

        private static JsonObject Reference(string pattern, string description) => new()
        {
            ["description"] = description,
            ["type"] = new JsonArray("string", "null"),
            ["pattern"] = pattern,
        };

        private static string Word(Type t)
        {
            if (Nullable.GetUnderlyingType(t) is { } u) return Word(u) + " or null";
            if (t == typeof(float) || t == typeof(double)) return "a number";
            if (t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) || t == typeof(uint)) return "a whole number";
            if (t == typeof(bool)) return "true or false";
            if (t == typeof(string)) return "a text";
            if (t.IsEnum) return t.Name;
            if (t.IsArray) return "a list of " + Word(t.GetElementType()!);
            if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return "a list of " + Word(t.GetGenericArguments()[0]);
            return t.Name;
        }
    }
}
