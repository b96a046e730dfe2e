/*
 * Checks that a component class name resolves per engine and per loader. One test compares two
 * engines living in one process, the other follows a scene through loading to its engine and then
 * checks the same file with a loader that was given no component classes.
 */
using Gloam.Platform.SceneFiles;

namespace Gloam.Platform.Tests.SceneFiles;

/// <summary>Which component classes a scene may name belongs to an engine and to a loader, never to the process.</summary>
[Collection("scene files")]
public class ComponentRegistryTests
{
    [Fact]
    public void An_engine_knows_the_platform_and_only_the_classes_it_was_given()
    {
        // Both engines exist before either is asked, so a class list shared through static state
        // would show up as `Probe` being found in `plain`.
        var plain = new global::Gloam.Platform.Engine();
        var withProbes = new global::Gloam.Platform.Engine(new EngineOptions { Components = new ComponentRegistry(typeof(Probe).Assembly) });

        Assert.Equal(typeof(Probe), withProbes.Components.Find("Probe", out _));
        Assert.Null(plain.Components.Find("Probe", out var problem));
        Assert.Equal("unknown component type 'Probe'", problem);
        Assert.NotNull(plain.Components.Find("BoxCollider", out _));
    }

    [Fact]
    public void A_loader_hands_its_classes_to_the_engine_it_loads_into_and_a_loader_without_them_names_the_type()
    {
        using var f = new SceneFolder();
        f.Scene("S", """{ "id": "p", "components": [ { "type": "Probe" } ] }""");

        var engine = f.Load("S");
        Assert.NotNull(engine.ActiveScene.FindById("p")!.GetComponent<Probe>());
        Assert.Equal(typeof(Probe), engine.Components.Find("Probe", out _));

        // Check reports the unknown type in its result instead of throwing.
        var report = new SceneFileLoader(f.Folder, new[] { "Player" }).Check(Path.Combine(f.Folder, "S.json"));
        Assert.Contains(report.Errors, e => e.Message.Contains("unknown component type 'Probe'"));
    }
}
