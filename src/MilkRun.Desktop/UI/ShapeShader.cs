using Raylib_cs;

namespace MilkRun.Desktop.UI;

/// <summary>
/// Raylib's own shader without its texture read, for the shapes drawn in flat colours (the UI's pictures, the
/// screen's fades and flashes, the sight tint). Shapes are drawn with a white one-texel texture, so the read
/// changes nothing there, but a software renderer pays for it at every pixel; text keeps the default shader.
/// </summary>
public sealed class ShapeShader : IDisposable
{
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec4 fragColor;
        void main()
        {
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentSource = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragColor;
        }
        """;

    private bool _on;

    public ShapeShader()
    {
        Shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
    }

    public Shader Shader { get; }

    public bool IsValid => Shader.Id > 0;

    /// <summary>Shapes from here on; a change of shader sends what was drawn before it.</summary>
    public void Begin()
    {
        if (_on || !IsValid)
            return;
        Raylib.BeginShaderMode(Shader);
        _on = true;
    }

    /// <summary>Back to Raylib's default shader (for text and textures).</summary>
    public void End()
    {
        if (!_on)
            return;
        Raylib.EndShaderMode();
        _on = false;
    }

    public void Dispose() => Raylib.UnloadShader(Shader);
}
