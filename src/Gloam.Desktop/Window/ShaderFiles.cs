namespace Gloam.Desktop.Window;

/// <summary>
/// The window's shaders, kept as <c>.glsl</c> files in <c>Window/Shaders</c> and built into the game.
/// One file can give several builds: the switches a build asks for go in as <c>#define</c> lines
/// right after the version line.
/// </summary>
internal static class ShaderFiles
{
    public const string LitVertex = "lit.vert.glsl", LitFragment = "lit.frag.glsl";
    public const string DepthVertex = "shadow-depth.vert.glsl", DepthFragment = "shadow-depth.frag.glsl";
    public const string EdgeFilterFragment = "edge-filter.frag.glsl";

    /// <summary>The text of one shader file, with a <c>#define</c> line for each switch given.</summary>
    public static string Read(string file, params string[] defines)
    {
        var text = Text(file);
        if (defines.Length == 0) return text;
        var endOfVersion = text.IndexOf('\n', StringComparison.Ordinal);
        if (endOfVersion < 0 || !text.StartsWith("#version", StringComparison.Ordinal))
            throw new InvalidOperationException($"the shader {file} does not start with its #version line");
        var lines = string.Concat(defines.Select(d => "#define " + d + "\n"));
        return text[..(endOfVersion + 1)] + lines + text[(endOfVersion + 1)..];
    }

    private static string Text(string file)
    {
        using var stream = typeof(ShaderFiles).Assembly.GetManifestResourceStream("shaders/" + file)
                           ?? throw new InvalidOperationException($"the shader {file} is not built into the game");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
