/*
 * Turns the JSON text of one or more creature books into a fixed catalogue of kinds, looked up by
 * exact name. Read parses each book and passes each row to ReadKind, which gathers fields in
 * whatever order they come into locals seeded from FigureBody.None, leaving the build, joints and
 * parts to readers of their own. Checks that need several fields at once wait until the whole row
 * is read. The first fault throws, so a half-read catalogue never comes out. Voices are checked
 * while reading, so the sound library must already hold its sounds.
 */
using System.Collections.Frozen;
using System.Collections.Immutable;
using System.Numerics;
using System.Text.Json;
using Gloam.Platform.Audio.Synth;
using Gloam.Platform.Content;
using Gloam.Platform.Rendering;
using static Gloam.Platform.Content.ContentJson;

namespace Gloam.Platform.Animation;

/// <summary>
/// The kinds of creature a game has, read from its creature book (the game's <c>creatures.json</c>,
/// given at start-up): <c>{ "kinds": { "Walker": { ... }, ... } }</c>, one row per kind with its
/// movement style (<c>moves</c>), its body (<c>build</c> proportions, or <c>joints</c> of its own, and
/// extra <c>parts</c>), its <c>gait</c> and <c>pose</c> numbers, its <c>voice</c> and the word of its
/// <c>cry</c> (docs/creatures.md). A fault is one line naming the file, the kind and the field.
/// </summary>
public sealed class CreatureCatalogue
{
    /// <summary>
    /// Ordinal keys: "walker" does not find "Walker".
    /// </summary>
    private readonly FrozenDictionary<string, CreatureKind> _byName;

    /// <summary>
    /// Relies on Read having refused repeated names. Kinds and Names keep the same order, so one
    /// index means the same kind in both.
    /// </summary>
    private CreatureCatalogue(IReadOnlyList<CreatureKind> kinds)
    {
        Kinds = kinds.ToImmutableArray();
        Names = kinds.Select(k => k.Name).ToImmutableArray();
        _byName = kinds.ToFrozenDictionary(k => k.Name, StringComparer.Ordinal);
    }

    /// <summary>No kinds: scenes that name one are refused.</summary>
    public static readonly CreatureCatalogue Empty = new(Array.Empty<CreatureKind>());

    /// <summary>The kinds in the order the books write them.</summary>
    public IReadOnlyList<CreatureKind> Kinds { get; }
    public IReadOnlyList<string> Names { get; }

    /// <summary>
    /// Null for an unknown name, where the indexer below throws instead.
    /// </summary>
    public CreatureKind? Find(string name) => _byName.GetValueOrDefault(name);

    public CreatureKind this[string name] => Find(name) ?? throw new KeyNotFoundException($"the creature book has no kind '{name}'");

    public static CreatureCatalogue FromJson(string json, string fileName, SoundLibrary sounds) => Read(sounds, (json, fileName));

    /// <summary>The kinds of several books, whose voices must be sounds of <paramref name="sounds"/>.</summary>
    public static CreatureCatalogue Read(SoundLibrary sounds, params (string Json, string FileName)[] books)
    {
        var kinds = new List<CreatureKind>();
        // Shared by all the books, so a kind in the second book may not reuse a name from the
        // first; the fault then names the second file.
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (json, fileName) in books)
        {
            // The rows are views into the parsed document, so each book is read to its end before
            // the document is disposed.
            using var doc = ContentJson.Parse(json, fileName, "kinds", out var rows);
            foreach (var row in rows.EnumerateObject())
            {
                var where = $"{fileName}: kind '{row.Name}'";
                if (!ValidName(row.Name)) throw Fault(where, "a kind's name is letters, digits and '_', a letter first");
                if (!names.Add(row.Name)) throw Fault(where, "is written twice");
                kinds.Add(ReadKind(row.Name, row.Value, where, sounds));
            }
        }
        return new CreatureCatalogue(kinds);
    }

    /// <summary>
    /// The length test comes first, so an empty name never reaches name[0]. "Walker_2" passes;
    /// "2Walker" and "_Walker" do not.
    /// </summary>
    private static bool ValidName(string name) =>
        name.Length is > 0 and <= 100 && char.IsAsciiLetter(name[0]) && name.All(c => char.IsAsciiLetterOrDigit(c) || c == '_');

    private static CreatureKind ReadKind(string name, JsonElement e, string where, SoundLibrary sounds)
    {
        // A number the row leaves out keeps the value of the empty body.
        var d = FigureBody.None;
        var style = MovementStyle.Upright;
        HumanBuild? build = null;
        Vector3[]? joints = null;
        var parts = new List<FigurePart>();
        float stride = d.StrideLength, swing = d.LegSwing, limp = d.Limp, run = d.RunSpeed, stomp = d.Stomp;
        float hunch = d.Hunch, reach = d.ArmReach, headPitch = d.HeadPitch, headRoll = d.HeadRoll, headSway = d.HeadSway, armSpread = d.ArmSpread, twitch = d.Twitch;
        string? voice = null, cry = null;
        foreach (var p in Fields(e, where))
        {
            var at = $"{where}, field '{p.Name}'";
            switch (p.Name)
            {
                // A note for people: accepted with whatever value it has, and ignored.
                case "about": break;
                case "moves":
                    // GetString throws its own exception on a number or an object, so a value that
                    // is not a string becomes null and ends in the same fault as an unknown word.
                    style = (p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : null) switch
                    {
                        "upright" => MovementStyle.Upright,
                        "crawl" => MovementStyle.Crawl,
                        "face" => MovementStyle.Face,
                        "reach" => MovementStyle.Reach,
                        "lunge" => MovementStyle.Lunge,
                        _ => throw Fault(at, "expected upright, crawl, face, reach or lunge"),
                    };
                    break;
                case "build": build = ReadBuild(p.Value, where); break;
                case "joints": joints = ReadJoints(p.Value, at); break;
                case "parts":
                    if (p.Value.ValueKind != JsonValueKind.Array) throw Fault(at, "expected a list of parts");
                    var i = 0;
                    // Parts are counted from 1 in faults, so the first in the list is "part 1".
                    foreach (var part in p.Value.EnumerateArray()) parts.Add(ReadPart(part, $"{where}, part {++i}"));
                    break;
                case "gait":
                    foreach (var g in Fields(p.Value, at))
                    {
                        var gat = $"{where}, field 'gait.{g.Name}'";
                        switch (g.Name)
                        {
                            case "stride": stride = Positive(g.Value, gat); break;
                            // Degrees at a full walk. Figure adds up to 45% at a run, so 40
                            // becomes 58.
                            case "swing": swing = Range(g.Value, gat, 0, 90); break;
                            // Shortens the right leg's swing by up to 45% and its knee bend by up
                            // to 60%; 0 walks evenly.
                            case "limp": limp = Range(g.Value, gat, 0, 1); break;
                            // Figure divides by half this speed to blend into the run, so zero
                            // would spoil the pose. At 2, the blend begins at 1.4 and is full at
                            // 2.4.
                            case "run": run = Positive(g.Value, gat); break;
                            case "stomp": stomp = Range(g.Value, gat, 0, 1); break;
                            default: throw Fault(gat, "unknown field (expected stride, swing, limp, run, stomp)");
                        }
                    }
                    break;
                case "pose":
                    foreach (var q in Fields(p.Value, at))
                    {
                        var qat = $"{where}, field 'pose.{q.Name}'";
                        switch (q.Name)
                        {
                            // Bends the chest; an upright neck and head turn part of it back. A
                            // hunch of 40 gives the neck -22 and the head -10 before their other
                            // turns.
                            case "hunch": hunch = Range(q.Value, qat, -90, 90); break;
                            // Degrees the arms are raised forward, three quarters of it when
                            // standing: 80 holds them at 60. Above 30 the arms also swing less
                            // with the stride.
                            case "reach": reach = Range(q.Value, qat, -180, 180); break;
                            case "headPitch": headPitch = Range(q.Value, qat, -90, 90); break;
                            case "headRoll": headRoll = Range(q.Value, qat, -90, 90); break;
                            case "headSway": headSway = Range(q.Value, qat, -45, 45); break;
                            case "armSpread": armSpread = Range(q.Value, qat, -90, 90); break;
                            // Divides the wait between head jerks, so 2 halves it and 0 stops
                            // them.
                            case "twitch": twitch = Range(q.Value, qat, 0, 3); break;
                            default: throw Fault(qat, "unknown field (expected hunch, reach, headPitch, headRoll, headSway, armSpread, twitch)");
                        }
                    }
                    break;
                case "voice": voice = Text(p.Value, at); break;
                case "cry": cry = Text(p.Value, at); break;
                default: throw Fault(at, "unknown field");
            }
        }

        // Checked after the loop because either field may be written first.
        if (build != null && joints != null) throw Fault(where, "has both \"build\" and \"joints\": a body is one or the other");
        ImmutableArray<Vector3> joint;
        ImmutableArray<FigurePart> drawn;
        if (build is { } human)
        {
            // The row's own parts are added after the humanoid ones; a body made from joints has
            // only the parts the row lists.
            var (j, humanParts) = FigureBody.Humanoid(human);
            (joint, drawn) = (j, humanParts.AddRange(parts));
        }
        else if (joints != null) (joint, drawn) = (joints.ToImmutableArray(), parts.ToImmutableArray());
        else throw Fault(where, "has no body: give it \"build\" (proportions) or \"joints\"");

        if (voice != null)
        {
            // Gathers the missing sounds so that one fault lists them together: voice "ghoul"
            // needs ghoul_idle through ghoul_death. A kind without a voice skips this.
            var missing = CreatureKind.VoiceSounds.Select(w => $"{voice}_{w}").Where(n => !sounds.Has(n)).ToList();
            if (missing.Count > 0) throw Fault($"{where}, field 'voice'", $"the sound book has no {string.Join(", ", missing)}");
        }

        var body = new FigureBody
        {
            Joint = joint,
            Parts = drawn,
            Style = style,
            StrideLength = stride,
            Hunch = hunch,
            ArmReach = reach,
            LegSwing = swing,
            Limp = limp,
            RunSpeed = run,
            HeadPitch = headPitch,
            HeadRoll = headRoll,
            HeadSway = headSway,
            Stomp = stomp,
            ArmSpread = armSpread,
            Twitch = twitch,
        };
        return new CreatureKind(name, body, voice, cry);
    }

    /// <summary>
    /// The order is a contract: a name's position is its slot in ReadBuild's arrays and its
    /// argument to HumanBuild. Reordering the names alone would swap proportions without any error.
    /// </summary>
    private static readonly ImmutableArray<string> BuildFields =
    [
        "hip", "trunk", "neck", "head", "shoulder", "upperArm", "forearm", "thigh", "shin", "girth", "limb", "headSize",
    ];

    private static HumanBuild ReadBuild(JsonElement e, string where)
    {
        var at = $"{where}, field 'build'";
        var v = new float[BuildFields.Length];
        // Marks the fields that were written, so a build lacking several is told of them in one
        // fault.
        var given = new bool[BuildFields.Length];
        foreach (var p in Fields(e, at))
        {
            var i = BuildFields.IndexOf(p.Name);
            var fat = $"{where}, field 'build.{p.Name}'";
            if (i < 0) throw Fault(fat, $"unknown field (expected {string.Join(", ", BuildFields)})");
            v[i] = Range(p.Value, fat, 0.001f, 10f);
            given[i] = true;
        }
        var lacking = BuildFields.Where((_, i) => !given[i]).ToList();
        if (lacking.Count > 0) throw Fault(at, $"lacks {string.Join(", ", lacking)}");
        return new HumanBuild(v[0], v[1], v[2], v[3], v[4], v[5], v[6], v[7], v[8], v[9], v[10], v[11]);
    }

    private static Vector3[] ReadJoints(JsonElement e, string at)
    {
        // A bone left out stays at zero, which puts it on its parent's joint, since each joint is
        // an offset from its parent.
        var j = new Vector3[FigureBody.BoneCount];
        foreach (var p in Fields(e, at))
        {
            var bone = BoneNamed(p.Name, at);
            var xyz = Floats(p.Value, $"{at} '{p.Name}'", 3);
            j[(int)bone] = new Vector3(xyz[0], xyz[1], xyz[2]);
        }
        return j;
    }

    /// <summary>
    /// The name is checked first because Enum.Parse would also take a number such as "3" or a
    /// comma-separated list.
    /// </summary>
    private static Bone BoneNamed(string name, string at) =>
        Enum.GetNames<Bone>().Contains(name, StringComparer.Ordinal) ? Enum.Parse<Bone>(name)
            : throw Fault(at, $"'{name}' is no bone (expected one of {string.Join(", ", Enum.GetNames<Bone>())})");

    private static FigurePart ReadPart(JsonElement e, string where)
    {
        // Stays null until named, because the enum's default would pass for a real bone.
        Bone? bone = null;
        var shape = PrimitiveShape.Box;
        var paint = PartPaint.Skin;
        Vector3 offset = Vector3.Zero, size = Vector3.One;
        foreach (var p in Fields(e, where))
        {
            var at = $"{where}, field '{p.Name}'";
            switch (p.Name)
            {
                case "bone": bone = Name<Bone>(p.Value, at); break;
                case "shape": shape = Name<PrimitiveShape>(p.Value, at); break;
                case "paint": paint = Name<PartPaint>(p.Value, at); break;
                case "at": var o = Floats(p.Value, at, 3); offset = new Vector3(o[0], o[1], o[2]); break;
                case "size":
                    var s = Floats(p.Value, at, 3);
                    // A zero would flatten the part and a negative number would mirror it, as
                    // Figure scales a unit shape by these.
                    if (s.Any(x => x <= 0)) throw Fault(at, "expected three numbers above 0");
                    size = new Vector3(s[0], s[1], s[2]);
                    break;
                case "about": break;
                default: throw Fault(at, "unknown field (expected bone, shape, at, size, paint)");
            }
        }
        // Only the bone is required; a part that gives nothing else is a skin-coloured unit box
        // centred on it.
        return new FigurePart(bone ?? throw Fault(where, "names no \"bone\""), shape, offset, size, paint);
    }
}
