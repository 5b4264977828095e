using System.Numerics;
using Raylib_cs;

namespace MilkRun.Desktop.Rendering;

/// <summary>
/// Our lighting: one directional light, a sky-and-ground ambient term and an emission share for things that
/// glow. Vertex colours carry the model's own colours; the material colour (colDiffuse) tints them.
/// </summary>
public sealed class LitShader : IDisposable
{
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec3 fragPosition;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // In Raylib space "up out of the floor" is +z.
    private const string FragmentSource = """
        #version 330
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec3 fragPosition;
        uniform vec4 colDiffuse;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 skyColor;
        uniform vec3 groundColor;
        uniform float emission;
        out vec4 finalColor;
        void main()
        {
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            vec4 base = fragColor * colDiffuse;
            float diffuse = max(dot(n, -lightDirection), 0.0);
            vec3 ambient = mix(groundColor, skyColor, n.z * 0.5 + 0.5);
            vec3 lit = base.rgb * (ambient + lightColor * diffuse);
            finalColor = vec4(mix(lit, base.rgb, clamp(emission, 0.0, 1.0)), base.a);
        }
        """;

    private readonly int _emissionLocation;

    public LitShader()
    {
        Shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        _emissionLocation = Raylib.GetShaderLocation(Shader, "emission");
        SetVector("lightDirection", Vector3.Normalize(new Vector3(0.35f, 0.5f, -1f)));
        SetVector("lightColor", new Vector3(0.62f, 0.59f, 0.54f));
        SetVector("skyColor", new Vector3(0.44f, 0.46f, 0.52f));
        SetVector("groundColor", new Vector3(0.30f, 0.27f, 0.26f));
        SetEmission(0f);
    }

    public Shader Shader { get; }

    public bool IsValid => Shader.Id > 0;

    private float _emission = float.NaN;

    /// <summary>Sets the glow share; skipped when unchanged, as each set costs a program switch.</summary>
    public unsafe void SetEmission(float emission)
    {
        if (emission == _emission)
            return;
        _emission = emission;
        Raylib.SetShaderValue(Shader, _emissionLocation, &emission, ShaderUniformDataType.Float);
    }

    private unsafe void SetVector(string name, Vector3 value) =>
        Raylib.SetShaderValue(Shader, Raylib.GetShaderLocation(Shader, name), &value, ShaderUniformDataType.Vec3);

    public void Dispose() => Raylib.UnloadShader(Shader);
}
