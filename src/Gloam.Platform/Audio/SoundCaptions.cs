using System.Collections.Immutable;
using System.Numerics;
using Gloam.Platform.Scene;

namespace Gloam.Platform.Audio;

/// <summary>
/// Words for the sounds that tell the player something only the ears would: a creature crying out
/// as it notices them, a blow from one they cannot see. Each line says where the sound came from as
/// the player faces (ahead, behind, left, right). The window shows the lines of the active scene in
/// the subtitle area while the player's "Sound captions" option is on; nothing in a level reads them.
/// </summary>
public sealed class SoundCaptions
{
    /// <summary>Game seconds a caption stays; the same words again keep it up longer.</summary>
    public const double ShowSeconds = 4;
    public const int MaxLines = 3;
    /// <summary>Nearer than this (metres), a cry is "close by".</summary>
    public const float CloseBy = 5f;

    public enum Side { Ahead, Behind, Left, Right }

    private readonly Engine _engine;
    private readonly List<(string Text, double Until, GameScene Scene)> _lines = new();
    private readonly List<string> _showing = new();

    private SoundCaptions(Engine engine) => _engine = engine;

    public static SoundCaptions For(Engine engine) => engine.Service(static e => new SoundCaptions(e));

    /// <summary>The captions up now in the active scene, oldest first.</summary>
    public IReadOnlyList<string> Lines
    {
        get
        {
            var now = _engine.Clock.time;
            // A dead player's fight is over: what was heard before the fall is not left over the failed screen.
            for (var i = _lines.Count - 1; i >= 0; i--)
                if (_lines[i].Until <= now || !_lines[i].Scene.Loaded || PlayerDown(_lines[i].Scene)) _lines.RemoveAt(i);
            _showing.Clear();
            foreach (var l in _lines)
                if (ReferenceEquals(l.Scene, _engine.ActiveScene)) _showing.Add(l.Text);
            return _showing;
        }
    }

    // The few captions there are, made once: a cry in the middle of a fight allocates nothing.
    private readonly Dictionary<(string Cry, Side Side, bool Near), string> _cryTexts = new();

    /// <summary>A blow's caption by the side it came from, in the order of <see cref="Side"/>.</summary>
    private static readonly ImmutableArray<string> StruckTexts =
    [
        "[something strikes you from ahead]",
        "[something strikes you from behind]",
        "[something strikes you from your left]",
        "[something strikes you from your right]",
    ];

    /// <summary>The cry of a creature whose kind gives no word of its own.</summary>
    public const string PlainCry = "cries out";

    /// <summary>A creature at <paramref name="at"/> cried out as it noticed the player: "[something shrieks behind you, close by]".</summary>
    public void Cry(GameScene scene, Vector3 at, string cry)
    {
        if (View(scene) is not { } view) return;
        var side = SideOf(view, at);
        var near = Flat(at - view.position).Length() <= CloseBy;
        if (!_cryTexts.TryGetValue((cry, side, near), out var text))
        {
            var where = side switch
            {
                Side.Ahead => "ahead",
                Side.Behind => "behind you",
                Side.Left => "to your left",
                _ => "to your right",
            };
            _cryTexts[(cry, side, near)] = text = $"[something {cry} {where}{(near ? ", close by" : "")}]";
        }
        Say(scene, text);
    }

    /// <summary>
    /// The player was struck by a creature standing at <paramref name="feet"/>, <paramref name="height"/> tall;
    /// captioned only when neither its head nor its body is in the player's picture, or a wall is in between.
    /// </summary>
    public void Struck(GameScene scene, Vector3 feet, float height, bool inLineOfSight)
    {
        if (View(scene) is not { } view) return;
        if (inLineOfSight && (InView(scene, view, feet + new Vector3(0, height * 0.9f, 0)) || InView(scene, view, feet + new Vector3(0, height * 0.5f, 0)))) return;
        Say(scene, StruckTexts[(int)SideOf(view, feet)]);
    }

    /// <summary>Where <paramref name="at"/> lies for someone looking along <paramref name="view"/>'s forward, on the ground plane.</summary>
    public static Side SideOf(Transform view, Vector3 at)
    {
        var to = Flat(at - view.position);
        var forward = Flat(view.forward);
        var right = Flat(view.right);
        if (to.LengthSquared() < 1e-6f || forward.LengthSquared() < 1e-6f) return Side.Ahead;
        var angle = MathF.Atan2(Vector3.Dot(to, Vector3.Normalize(right)), Vector3.Dot(to, Vector3.Normalize(forward))) * 180f / MathF.PI;
        return MathF.Abs(angle) <= 45f ? Side.Ahead : MathF.Abs(angle) >= 135f ? Side.Behind : angle > 0 ? Side.Right : Side.Left;
    }

    private void Say(GameScene scene, string text)
    {
        if (PlayerDown(scene)) return;
        var until = _engine.Clock.time + ShowSeconds;
        for (var i = 0; i < _lines.Count; i++)
            if (_lines[i].Text == text && ReferenceEquals(_lines[i].Scene, scene)) { _lines.RemoveAt(i); break; }
        _lines.Add((text, until, scene));
        if (_lines.Count > MaxLines) _lines.RemoveAt(0);
    }

    private static bool PlayerDown(GameScene scene) =>
        scene.FindWithTag("Player")?.GetComponent<Kits.FirstPerson.PlayerHealth>() is { isDead: true };

    /// <summary>The player's eyes: the main camera, else the player's body.</summary>
    private static Transform? View(GameScene scene) =>
        scene.FindWithTag("MainCamera")?.transform ?? scene.FindWithTag("Player")?.transform;

    /// <summary>Inside the camera's picture (its field of view and the screen's shape).</summary>
    private bool InView(GameScene scene, Transform view, Vector3 at)
    {
        var fov = scene.FindWithTag("MainCamera")?.GetComponent<Rendering.Camera>()?.fieldOfView ?? 60f;
        var tanV = MathF.Tan(fov * MathF.PI / 360f);
        var tanH = tanV * Math.Max(1, _engine.ScreenWidth) / Math.Max(1, _engine.ScreenHeight);
        var to = at - view.position;
        var z = Vector3.Dot(to, view.forward);
        if (z <= 0.05f) return false;
        return MathF.Abs(Vector3.Dot(to, view.right)) <= z * tanH && MathF.Abs(Vector3.Dot(to, view.up)) <= z * tanV;
    }

    private static Vector3 Flat(Vector3 v) => v with { Y = 0 };
}
