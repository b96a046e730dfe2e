using System.Numerics;
using Gloam.Platform.Animation;
using Gloam.Platform.Content;
using Gloam.Platform.Rendering;
using Gloam.Platform.Scene;
using Gloam.Platform.UI;

namespace Gloam.Desktop.Window;

/// <summary>
/// A small room built in code that shows every shape, surface and kind of light, with a
/// label and a button on top: what the window is checked against when no scene file is at hand.
/// The player stands at the origin looking along +Z; the crate is on the right (+X), the red ball on the left.
/// </summary>
internal static class TestRoom
{
    public const string Name = "WindowTestRoom";

    /// <summary>The same room with the flashlight switched off (a light's intensity must show).</summary>
    public const string DarkName = "WindowTestRoomDark";

    /// <summary>The game's kinds of creature side by side in a lit yard, in the order of its creature book.</summary>
    public const string FiguresName = "WindowFigures";

    /// <summary>The player with a pale wall a hand's breadth ahead, and a dark gun in view that reaches past it.</summary>
    public const string WallName = "WindowTestWall";

    public static void Build(GameScene s) => Build(s, torchIntensity: 2.2f);

    public static void BuildWall(GameScene s)
    {
        var player = s.CreateObject("Player");
        player.tag = "Player";
        var cam = s.CreateObject("Main Camera", player);
        cam.transform.localPosition = new Vector3(0, 1.6f, 0);
        cam.AddComponent<Camera>(c => { c.fieldOfView = 65; c.fogDistance = 0; });
        var wall = s.CreateObject("Wall");
        wall.transform.position = new Vector3(0, 1.6f, 0.25f);
        wall.transform.localScale = new Vector3(4, 3, 0.1f);
        wall.AddComponent<MeshRenderer>(m => { m.color = new Color(0.85f, 0.85f, 0.8f); m.emissive = true; });
        // Half a metre ahead of the eye: well inside the wall, were it drawn with the world.
        var gun = s.CreateObject("Gun", cam);
        gun.transform.localPosition = new Vector3(0.17f, -0.165f, 0.45f);
        gun.AddComponent<MeshRenderer>(m => { m.size = new Vector3(0.04f, 0.05f, 0.25f); m.color = new Color(0.05f, 0.05f, 0.06f); m.viewModel = true; });
        s.Engine.Input.CursorLocked = true;
    }

    /// <summary>A pale wall in the flashlight, a box between them throwing its shadow on the wall's middle.</summary>
    public const string ShadowName = "WindowShadow";

    /// <summary>The same wall and flashlight without the box.</summary>
    public const string ShadowBareName = "WindowShadowBare";

    /// <summary>The boxed wall lit by a lamp standing where the flashlight was, marked as the room's key light.</summary>
    public const string ShadowKeyName = "WindowShadowKey";

    public static void BuildShadow(GameScene s) => BuildShadow(s, withBox: true, carried: true);

    public static void BuildShadowBare(GameScene s) => BuildShadow(s, withBox: false, carried: true);

    public static void BuildShadowKey(GameScene s) => BuildShadow(s, withBox: true, carried: false);

    /// <summary>
    /// The player faces a pale wall 4 m ahead. The flashlight is carried a step to the left and turned
    /// to the wall's middle, so the box's shadow falls right ahead of the eye while the box itself
    /// shows to the left of it.
    /// </summary>
    private static void BuildShadow(GameScene s, bool withBox, bool carried)
    {
        var player = s.CreateObject("Player");
        player.tag = "Player";
        var cam = s.CreateObject("Main Camera", player);
        cam.transform.localPosition = new Vector3(0, 1.6f, 0);
        cam.AddComponent<Camera>(c => { c.fieldOfView = 65; c.fogDistance = 0; c.ambient = new Color(0.05f, 0.05f, 0.06f); });
        var torch = s.CreateObject(carried ? "Flashlight" : "Key lamp", carried ? player : null);
        torch.transform.localPosition = new Vector3(-1.5f, 1.6f, 0.5f);
        torch.transform.localEulerAngles = new Vector3(0, 23.5f, 0);
        torch.AddComponent<Light>(l => { l.type = LightType.Spot; l.intensity = 2f; l.range = 10; l.spotAngle = 70; l.color = new Color(1f, 0.97f, 0.9f); l.castsShadows = !carried; });
        var wall = s.CreateObject("Wall");
        wall.transform.position = new Vector3(0, 1.6f, 4f);
        wall.transform.localScale = new Vector3(8, 4, 0.1f);
        wall.AddComponent<MeshRenderer>(m => m.color = new Color(0.9f, 0.9f, 0.86f));
        if (withBox)
        {
            var box = s.CreateObject("Box");
            box.transform.position = new Vector3(-0.75f, 1.6f, 2.25f);
            box.transform.localScale = new Vector3(0.5f, 0.5f, 0.5f);
            box.AddComponent<MeshRenderer>(m => { m.color = new Color(0.5f, 0.35f, 0.2f); m.texture = SurfaceTexture.Planks; });
        }
        s.Engine.Input.CursorLocked = true;
    }

    /// <summary>A plank floor seen from straight above: 30 m across (drawn in pieces), or 10 m (drawn whole).</summary>
    public const string WideFloorName = "WindowWideFloor", SmallFloorName = "WindowSmallFloor";

    public static void BuildWideFloor(GameScene s) => BuildFloor(s, 30f);

    public static void BuildSmallFloor(GameScene s) => BuildFloor(s, 10f);

    private static void BuildFloor(GameScene s, float side)
    {
        var cam = s.CreateObject("Main Camera");
        cam.transform.position = new Vector3(0.4f, 3f, 0.3f);
        cam.transform.localEulerAngles = new Vector3(90, 0, 0);
        cam.AddComponent<Camera>(c => { c.fieldOfView = 60; c.fogDistance = 0; });
        var floor = s.CreateObject("Floor");
        floor.AddComponent<MeshRenderer>(m => { m.size = new Vector3(side, 0.2f, side); m.color = new Color(0.8f, 0.75f, 0.7f); m.texture = SurfaceTexture.Planks; m.emissive = true; });
    }

    /// <summary>The scare face close up, in red light, as a jump scare shows it.</summary>
    public const string FaceName = "WindowScareFace";

    public static void BuildFace(GameScene s)
    {
        var cam = s.CreateObject("Scare camera");
        cam.transform.position = new Vector3(0, 1.62f, -1.0f);
        cam.AddComponent<Camera>(c => { c.fieldOfView = 55; c.fogDistance = 0; c.backgroundColor = new Color(0, 0, 0); c.ambient = new Color(0.18f, 0.05f, 0.05f); });
        var face = s.CreateObject("Face");
        face.transform.position = new Vector3(0, -0.15f, 0);
        face.transform.localEulerAngles = new Vector3(0, 180, 0);
        face.AddComponent<Figure>(f => { f.kind = GameContent.For(s.Engine).Creatures["Face"]; f.skinColor = new Color(0.72f, 0.68f, 0.61f); f.darkColor = new Color(0.01f, 0.004f, 0.004f); f.eyeColor = new Color(1f, 0.13f, 0.06f); });
        var light = s.CreateObject("Scare light");
        light.transform.position = new Vector3(0.3f, 2.3f, -1.0f);
        light.AddComponent<Light>(l => { l.intensity = 2.2f; l.range = 5; l.color = new Color(1f, 0.31f, 0.22f); });
    }

    public static void BuildFigures(GameScene s)
    {
        var player = s.CreateObject("Player");
        player.tag = "Player";
        var cam = s.CreateObject("Main Camera", player);
        cam.transform.localPosition = new Vector3(0, 1.5f, 0);
        cam.AddComponent<Camera>(c => { c.fieldOfView = 60; c.fogDistance = 40; c.ambient = new Color(0.22f, 0.22f, 0.26f); });
        var floor = s.CreateObject("Floor");
        floor.transform.position = new Vector3(0, -0.05f, 8);
        floor.transform.localScale = new Vector3(20, 0.1f, 20);
        floor.AddComponent<MeshRenderer>(m => { m.color = new Color(0.35f, 0.3f, 0.25f); m.texture = SurfaceTexture.Dirt; });
        var key = s.CreateObject("Key light");
        key.transform.position = new Vector3(1.5f, 4, 2);
        key.AddComponent<Light>(l => { l.intensity = 2.4f; l.range = 16; l.color = new Color(1f, 0.92f, 0.85f); });
        var kinds = GameContent.For(s.Engine).Creatures.Kinds;
        for (var i = 0; i < kinds.Count; i++)
        {
            var f = s.CreateObject(kinds[i].Name);
            // A face alone is shown at head height, turned a little more toward the player.
            var face = kinds[i].Body.Style == MovementStyle.Face;
            // Five to a row; a sixth kind and on stand in a second row further back, seen between the first.
            var (row, place) = (i / 5, i % 5);
            var x = (row == 0 ? -3.2f : 0.8f) + place * 1.6f;
            f.transform.position = new Vector3(x, face ? -0.4f : 0, 5.5f + 3f * row);
            f.transform.localEulerAngles = new Vector3(0, face ? 195 : 150, 0);
            var k = kinds[i];
            f.AddComponent<Figure>(g => { g.kind = k; g.skinColor = new Color(0.55f, 0.56f, 0.5f); g.clothColor = new Color(0.25f, 0.24f, 0.22f); });
        }
    }

    public static void BuildDark(GameScene s) => Build(s, torchIntensity: 0f);

    private static void Build(GameScene s, float torchIntensity)
    {
        GameObject Obj(string name, Vector3 pos, Vector3? scale = null, GameObject? parent = null)
        {
            var go = s.CreateObject(name, parent);
            go.transform.position = pos;
            if (scale != null) go.transform.localScale = scale.Value;
            return go;
        }
        void Mesh(GameObject go, PrimitiveShape shape, Color c, SurfaceTexture tex = SurfaceTexture.None, bool emissive = false) =>
            go.AddComponent<MeshRenderer>(m => { m.shape = shape; m.color = c; m.texture = tex; m.emissive = emissive; });

        var player = Obj("Player", new Vector3(0, 0, 0));
        player.tag = "Player";
        var cam = Obj("Main Camera", new Vector3(0, 1.6f, 0), parent: player);
        cam.AddComponent<Camera>(c => { c.fieldOfView = 65; c.fogDistance = 22; c.ambient = new Color(0.1f, 0.1f, 0.12f); });
        var torch = Obj("Flashlight", new Vector3(0.2f, 1.45f, 0), parent: player);
        torch.AddComponent<Light>(l => { l.type = LightType.Spot; l.intensity = torchIntensity; l.range = 14; l.spotAngle = 50; l.color = new Color(1f, 0.95f, 0.85f); });

        Mesh(Obj("Floor", new Vector3(0, -0.05f, 5), new Vector3(10, 0.1f, 14)), PrimitiveShape.Box, new Color(0.55f, 0.42f, 0.3f), SurfaceTexture.Planks);
        Mesh(Obj("Ceiling", new Vector3(0, 3.05f, 5), new Vector3(10, 0.1f, 14)), PrimitiveShape.Box, new Color(0.5f, 0.5f, 0.5f), SurfaceTexture.Stone);
        Mesh(Obj("Back wall", new Vector3(0, 1.5f, 12), new Vector3(10, 3, 0.2f)), PrimitiveShape.Box, new Color(0.6f, 0.3f, 0.25f), SurfaceTexture.Bricks);
        Mesh(Obj("Left wall", new Vector3(-5, 1.5f, 5), new Vector3(0.2f, 3, 14)), PrimitiveShape.Box, new Color(0.5f, 0.5f, 0.45f), SurfaceTexture.Stone);
        Mesh(Obj("Right wall", new Vector3(5, 1.5f, 5), new Vector3(0.2f, 3, 14)), PrimitiveShape.Box, new Color(0.5f, 0.5f, 0.45f), SurfaceTexture.Stone);

        var crate = Obj("Crate (right)", new Vector3(2.2f, 0.5f, 5));
        crate.transform.localEulerAngles = new Vector3(0, 20, 0);
        Mesh(crate, PrimitiveShape.Box, new Color(0.7f, 0.55f, 0.3f), SurfaceTexture.Planks);
        Mesh(Obj("Ball (left)", new Vector3(-2.2f, 0.5f, 5)), PrimitiveShape.Sphere, new Color(0.8f, 0.15f, 0.1f));
        Mesh(Obj("Barrel", new Vector3(0.8f, 0.6f, 8), new Vector3(0.8f, 1.2f, 0.8f)), PrimitiveShape.Cylinder, new Color(0.35f, 0.4f, 0.45f), SurfaceTexture.Metal);
        Mesh(Obj("Figure", new Vector3(-0.8f, 0.9f, 9), new Vector3(0.6f, 1.8f, 0.6f)), PrimitiveShape.Capsule, new Color(0.3f, 0.3f, 0.32f), SurfaceTexture.Fabric);
        Mesh(Obj("Rug", new Vector3(0, 0.01f, 3.5f), new Vector3(2, 1, 1.4f)), PrimitiveShape.Plane, new Color(0.2f, 0.25f, 0.4f), SurfaceTexture.Fabric);
        Mesh(Obj("Note", new Vector3(1.2f, 0.02f, 2.5f), new Vector3(0.3f, 1, 0.4f)), PrimitiveShape.Plane, new Color(0.9f, 0.88f, 0.8f), SurfaceTexture.Paper);
        Mesh(Obj("Soil", new Vector3(-3.5f, 0.02f, 9), new Vector3(2, 1, 3)), PrimitiveShape.Plane, new Color(0.4f, 0.3f, 0.2f), SurfaceTexture.Dirt);
        Mesh(Obj("Moss", new Vector3(3.5f, 0.02f, 9), new Vector3(2, 1, 3)), PrimitiveShape.Plane, new Color(0.3f, 0.5f, 0.25f), SurfaceTexture.Grass);

        var lamp = Obj("Lamp", new Vector3(-3, 2.5f, 10), new Vector3(0.25f, 0.25f, 0.25f));
        Mesh(lamp, PrimitiveShape.Sphere, new Color(1f, 0.75f, 0.4f), emissive: true);
        lamp.AddComponent<Light>(l => { l.type = LightType.Point; l.intensity = 1.6f; l.range = 7; l.color = new Color(1f, 0.7f, 0.4f); });

        var canvas = s.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var title = s.CreateObject("Title", canvas);
        title.AddComponent<Text>(t => { t.text = "Window test room"; t.anchor = new Vector2(0.5f, 0); t.position = new Vector2(0, 40); t.size = new Vector2(600, 50); t.fontSize = 32; t.color = new Color(0.9f, 0.85f, 0.8f); });

        var hand = s.CreateObject("Use icon", canvas);
        hand.AddComponent<Image>(i => { i.sprite = "hand"; i.anchor = new Vector2(0, 1); i.position = new Vector2(60, -60); i.size = new Vector2(64, 64); });
        var padlock = s.CreateObject("Lock icon", canvas);
        padlock.AddComponent<Image>(i => { i.sprite = "lock"; i.anchor = new Vector2(0, 1); i.position = new Vector2(140, -60); i.size = new Vector2(64, 64); i.color = new Color(0.85f, 0.75f, 0.5f); });

        s.Engine.Input.CursorLocked = true;
        s.Engine.Input.CursorVisible = false;
    }
}
