namespace Gloam.Platform.SceneFiles;

/// <summary>A component as the file asks for it: its type and its fields as written, before anything is made.</summary>
internal sealed class ComponentPlan
{
    public string Type = "";
    public string File = "";
    public int Index;
    public readonly List<(string Name, WrittenValue Value)> Fields = new();

    /// <summary>A template instance's "with" replaces the field as the template wrote it, or adds it.</summary>
    public void Override(string name, WrittenValue value)
    {
        for (var i = 0; i < Fields.Count; i++)
            if (Fields[i].Name == name) { Fields[i] = (name, value); return; }
        Fields.Add((name, value));
    }
}

/// <summary>An object as the file asks for it (after templates are expanded), before it is built.</summary>
internal sealed class ObjectPlan
{
    public string Id = "";
    public string File = "";
    public string? Name;
    /// <summary>The name when none is written: the id as written (a template's inner id without its instance prefix).</summary>
    public string DefaultName = "";
    public WrittenValue? Tag, Active, Layer, Position, Rotation, Scale;
    public string? Parent;
    public string ParentFile = "";
    public readonly List<ComponentPlan> Components = new();
}
