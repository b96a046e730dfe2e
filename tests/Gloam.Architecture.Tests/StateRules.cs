using System.Collections.Frozen;
using System.Reflection;

namespace Gloam.Architecture.Tests;

/// <summary>
/// Nothing in the engine or the game is process-wide: what a run shares lives in the Engine, so two
/// engines never share it and tests run side by side. A static field is a constant of the code: readonly,
/// and of a type whose values cannot change (<see cref="ReadOnlyTypes"/>).
/// </summary>
public class StateRules
{
    /// <summary>The static fields that may be otherwise, each with why ("Namespace.Type.Field").</summary>
    internal static readonly FrozenDictionary<string, string> Allowed = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["Gloam.Platform.Engine._current"] =
            "the engine that last ran on this thread ([ThreadStatic]: each thread has its own), through which a class-wide value read by its class's name finds its run",

        // Caches of what a class is: the same answer in every engine, filled once per class, safe across threads.
        ["Gloam.Platform.Scene.HookMask.Cache"] = "which hooks a class overrides",
        ["Gloam.Platform.Scene.RequiredReferences.Cache"] = "which designer references a class cannot work without",
        ["Gloam.Platform.Scene.GameObject.MessageMethods"] = "a class's method for a message name",
        ["Gloam.Platform.Sequences.SequenceMethods.Cache"] = "a class's sequence method for a name",
        ["Gloam.Platform.Kits.FirstPerson.UseHandler.ByName"] = "a class's PickUpItem",

        // The game's content, read from the build once and only read after that: recipes are filled by their reader, never written again.
        ["Gloam.Game.Content.ShippedContent.Once"] = "the shipped sound and creature books, read once a run; every engine reads the same rows",
        ["Gloam.Platform.Content.GameContent.Empty"] = "no content at all, for a world that needs none",
        ["Gloam.Platform.Audio.Synth.SoundLibrary.Empty"] = "a book with no sounds in it",

        // Tables written once and never changed.
        ["Gloam.Platform.Audio.PlayerSounds.Steps"] = "the footstep clip of each surface: private, never written",
        ["Gloam.Platform.Audio.SoundCaptions.StruckTexts"] = "the caption texts of a blow: private, never written",
        ["Gloam.Platform.Animation.FigureBody.Parent"] = "the joints' parents of every body: never written",

        ["Gloam.Platform.App.GameSettings.ReadOptions"] =
            "how the settings file is read: never changed after it is made, and System.Text.Json refuses a change once it has been used",
    }.ToFrozenDictionary(StringComparer.Ordinal);

    private static IEnumerable<string> Faults(Assembly assembly)
    {
        foreach (var t in Assemblies.DeclaredTypes(assembly))
        {
            if (t.IsEnum) continue;
            foreach (var f in t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsLiteral || Assemblies.IsCompilerMade(f)) continue;
                var name = Assemblies.NameOf(f);
                if (Allowed.ContainsKey(name)) continue;
                if (!f.IsInitOnly) yield return $"{name} is static and can be set";
                else if (ReadOnlyTypes.WhyChangeable(f.FieldType) is { } why) yield return $"{name} is static and holds {why}";
            }
        }
    }

    [Fact]
    public void No_static_field_of_the_engine_or_the_game_can_change()
    {
        Violations.None("class-wide state outside the Engine (make it readonly and of a read-only type, or allow it here with why)",
            Assemblies.EngineAndGame.SelectMany(Faults));
    }

    [Fact]
    public void Every_allowed_field_still_exists()
    {
        var fields = Assemblies.EngineAndGame.SelectMany(Assemblies.DeclaredTypes)
            .SelectMany(t => t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            .Select(Assemblies.NameOf).ToHashSet(StringComparer.Ordinal);
        Violations.None("an allowed static field that is gone (take it off the list)", Allowed.Keys.Where(k => !fields.Contains(k)));
    }
}
