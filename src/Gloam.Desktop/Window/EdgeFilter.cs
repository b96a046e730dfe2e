using System.Numerics;
using Raylib_cs;

namespace Gloam.Desktop.Window;

/// <summary>
/// The edge filter, smooth edges that suit a software renderer: the world is drawn into a picture
/// of the window's size, and that picture is drawn onto the screen through a pass that blends
/// along the edges where neighbouring pixels step (<c>Shaders/edge-filter.frag.glsl</c>). It costs
/// one pass over the screen, where multisampling multiplies the world's whole fill. Where the
/// driver cannot give the picture or the shader, the world is drawn as it is.
/// </summary>
internal sealed class EdgeFilter : IDisposable
{
    private readonly Shader _shader;
    private readonly int _texelAt;
    private RenderTexture2D _picture;

    public EdgeFilter(Action<string> log)
    {
        _shader = Raylib.LoadShaderFromMemory(null, ShaderFiles.Read(ShaderFiles.EdgeFilterFragment));
        Ready = Raylib.IsShaderValid(_shader) && _shader.Id != Rlgl.GetShaderIdDefault();
        if (Ready) _texelAt = Raylib.GetShaderLocation(_shader, "texel");
        else log("The edge filter's shader did not compile; edges are drawn as they are.");
    }

    /// <summary>The player's setting.</summary>
    public bool On { get; set; }

    /// <summary>The shader compiled.</summary>
    public bool Ready { get; }

    /// <summary>Whether the world goes through the filter this frame.</summary>
    public bool Active => On && Ready;

    /// <summary>The world is drawn into the filter's picture from here to <see cref="End"/>.</summary>
    public void Begin(int w, int h)
    {
        if (_picture.Id != 0 && (_picture.Texture.Width != w || _picture.Texture.Height != h))
        {
            Raylib.UnloadRenderTexture(_picture);
            _picture = default;
        }
        if (_picture.Id == 0)
        {
            _picture = Raylib.LoadRenderTexture(w, h);
            Raylib.SetTextureFilter(_picture.Texture, TextureFilter.Bilinear);
        }
        Raylib.BeginTextureMode(_picture);
        Raylib.ClearBackground(Color.Black);
    }

    /// <summary>
    /// The picture goes while no live world is drawn through the filter (the filter off, a menu over a
    /// still picture): it is a whole screen of memory at whatever size the window last had.
    /// </summary>
    public void Release()
    {
        if (_picture.Id == 0) return;
        Raylib.UnloadRenderTexture(_picture);
        _picture = default;
    }

    /// <summary>Back to the screen, and the filtered world onto it.</summary>
    public void End()
    {
        Raylib.EndTextureMode();
        Draw(_picture.Texture);
    }

    /// <summary>A picture of the world (drawn bottom up, as render textures are) onto the screen through the filter.</summary>
    public void Draw(Texture2D picture)
    {
        var w = picture.Width; var h = picture.Height;
        Raylib.SetShaderValue(_shader, _texelAt, new Vector2(1f / w, 1f / h), ShaderUniformDataType.Vec2);
        Raylib.BeginShaderMode(_shader);
        Raylib.DrawTextureRec(picture, new Rectangle(0, 0, w, -h), Vector2.Zero, Color.White);
        Raylib.EndShaderMode();
    }

    public void Dispose()
    {
        if (_picture.Id != 0) Raylib.UnloadRenderTexture(_picture);
        if (Ready) Raylib.UnloadShader(_shader);
    }
}
