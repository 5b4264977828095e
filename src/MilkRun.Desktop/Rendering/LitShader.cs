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
        #ifdef INSTANCED
        // Each copy's own model matrix; mvp is then the view and projection alone.
        in mat4 instanceTransform;
        #else
        uniform mat4 matModel;
        uniform mat4 matNormal;
        #endif
        #ifdef FADE
        uniform float fadeSolids;
        uniform vec3 eye;
        uniform int focusCount;
        uniform vec4 focus[MAX_FOCUS];
        #endif
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec3 fragPosition;
        out float nearFocus;
        #ifdef FLAT
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 skyColor;
        uniform vec3 groundColor;
        out vec3 fragLight;
        #endif
        #ifdef LIT_AT_CORNERS
        uniform vec4 colDiffuse;
        uniform float emission;
        out vec4 fragLit;
        #endif
        void main()
        {
            #ifdef INSTANCED
            mat4 matModel = instanceTransform;
            // The inverse transpose up to a scale, which the normalising takes away: the cofactors, far cheaper per corner.
            mat3 m = mat3(instanceTransform);
            mat4 matNormal = mat4(mat3(cross(m[1], m[2]), cross(m[2], m[0]), cross(m[0], m[1])));
            #endif
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            // Whether this corner is anywhere near a line of sight to a piece; the fragments of faces far from every
            // one skip the per-pixel test.
            nearFocus = 0.0;
            #ifdef FADE
            if (fadeSolids > 0.5)
            {
                // A solid's faces are at most a square across, so a corner within the radius and three quarters of
                // a square of the line has all the face's pixels that need the test.
                for (int i = 0; i < focusCount; i++)
                {
                    vec3 toFocus = focus[i].xyz - eye;
                    float t = clamp(dot(fragPosition - eye, toFocus) / dot(toFocus, toFocus), 0.0, 1.0);
                    if (length(fragPosition - (eye + t * toFocus)) < focus[i].w + 0.75) nearFocus = 1.0;
                }
            }
            #endif
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            #ifdef FLAT
            // Every corner of a flat face has the face's normal, so its light is the same at every pixel.
            fragLight = mix(groundColor, skyColor, fragNormal.z * 0.5 + 0.5) + lightColor * max(dot(fragNormal, -lightDirection), 0.0);
            #endif
            #ifdef LIT_AT_CORNERS
            // Nothing here varies across a face, so the pixels only take the colour.
            vec4 base = vertexColor * colDiffuse;
            fragLit = vec4(mix(base.rgb * fragLight, base.rgb, clamp(emission, 0.0, 1.0)), base.a);
            #endif
            fragColor = vertexColor;
            #ifdef INSTANCED
            gl_Position = mvp * vec4(fragPosition, 1.0);
            #else
            gl_Position = mvp * vec4(vertexPosition, 1.0);
            #endif
        }
        """;

    // In Raylib space "up out of the floor" is +z.
    private const string FragmentSource = """
        #version 330
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec3 fragPosition;
        in float nearFocus;
        #ifdef FLAT
        in vec3 fragLight;
        #endif
        uniform vec4 colDiffuse;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 skyColor;
        uniform vec3 groundColor;
        uniform float emission;
        out vec4 finalColor;
        #ifdef FADE
        uniform float fadeSolids;
        uniform vec3 eye;
        uniform int focusCount;
        uniform vec4 focus[MAX_FOCUS];

        // How much of a solid to keep where it stands between the eye and a piece. The solids are drawn after
        // everything they can stand in front of, so blending them shows what is behind.
        float keep()
        {
            float kept = 1.0;
            for (int i = 0; i < focusCount; i++)
            {
                vec3 toFocus = focus[i].xyz - eye;
                float t = clamp(dot(fragPosition - eye, toFocus) / dot(toFocus, toFocus), 0.0, 1.0);
                if (t > 0.985) continue;
                float d = length(fragPosition - (eye + t * toFocus));
                kept = min(kept, mix(0.22, 1.0, smoothstep(focus[i].w * 0.6, focus[i].w, d)));
            }
            return kept;
        }
        #endif

        #ifdef LIT_AT_CORNERS
        in vec4 fragLit;
        void main()
        {
            finalColor = fragLit;
        }
        #else
        void main()
        {
            float kept = 1.0;
            #ifdef FADE
            if (nearFocus > 0.0) kept = keep();
            #endif
            vec4 base = fragColor * colDiffuse;
            #ifdef FLAT
            vec3 lit = base.rgb * fragLight;
            #else
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            float diffuse = max(dot(n, -lightDirection), 0.0);
            vec3 ambient = mix(groundColor, skyColor, n.z * 0.5 + 0.5);
            vec3 lit = base.rgb * (ambient + lightColor * diffuse);
            #endif
            finalColor = vec4(mix(lit, base.rgb, clamp(emission, 0.0, 1.0)), base.a * kept);
        }
        #endif
        """;

    /// <summary>Most pieces the walls fade in front of at once.</summary>
    public const int MaxFocus = 24;

    private readonly int _emissionLocation, _fadeLocation, _eyeLocation, _focusCountLocation, _focusLocation;

    /// <summary>
    /// The plain shader, or with <paramref name="fade"/> the one for walls and scenery, which thins them out in
    /// front of the focus points. With <paramref name="flat"/> the light is worked out at the corners, which is exact
    /// for meshes of flat faces seen from the front (the floor) and spares each pixel the work; without fading, the
    /// whole colour is, and a pixel only takes it.
    /// With <paramref name="instanced"/> it draws many copies of a mesh in one call, each placed by its own matrix.
    /// </summary>
    public unsafe LitShader(bool fade = false, bool flat = false, bool instanced = false)
    {
        string max = MaxFocus.ToString(System.Globalization.CultureInfo.InvariantCulture);
        string defines = "#version 330\n" + (fade ? "#define FADE 1\n" : "") + (flat ? "#define FLAT 1\n" : "") +
            (flat && !fade ? "#define LIT_AT_CORNERS 1\n" : "") + (instanced ? "#define INSTANCED 1\n" : "");
        string Prepare(string source) => source.Replace("#version 330\n", defines).Replace("MAX_FOCUS", max);
        Shader = Raylib.LoadShaderFromMemory(Prepare(VertexSource), Prepare(FragmentSource));
        // Raylib hands the copies' matrices to the attribute in the model matrix's slot.
        if (instanced && IsValid)
            Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(Shader, "instanceTransform");
        _emissionLocation = Raylib.GetShaderLocation(Shader, "emission");
        _fadeLocation = Raylib.GetShaderLocation(Shader, "fadeSolids");
        _eyeLocation = Raylib.GetShaderLocation(Shader, "eye");
        _focusCountLocation = Raylib.GetShaderLocation(Shader, "focusCount");
        _focusLocation = Raylib.GetShaderLocation(Shader, "focus");
        SetVector("lightDirection", Vector3.Normalize(new Vector3(0.35f, 0.5f, -1f)));
        SetVector("lightColor", new Vector3(0.62f, 0.59f, 0.54f));
        SetVector("skyColor", new Vector3(0.44f, 0.46f, 0.52f));
        SetVector("groundColor", new Vector3(0.30f, 0.27f, 0.26f));
        SetEmission(0f);
        SetFade(false);
    }

    private float _fade = float.NaN;

    /// <summary>Whether what is drawn next fades where it stands in front of a focus point.</summary>
    public unsafe void SetFade(bool on)
    {
        float value = on ? 1f : 0f;
        if (value == _fade)
            return;
        _fade = value;
        Raylib.SetShaderValue(Shader, _fadeLocation, &value, ShaderUniformDataType.Float);
    }

    /// <summary>The eye and the pieces to keep in sight, Raylib space; each point's w is the radius kept clear.</summary>
    public unsafe void SetFocus(Vector3 eye, ReadOnlySpan<Vector4> points)
    {
        int count = Math.Min(points.Length, MaxFocus);
        Raylib.SetShaderValue(Shader, _eyeLocation, &eye, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _focusCountLocation, &count, ShaderUniformDataType.Int);
        if (count > 0)
            fixed (Vector4* p = points)
                Raylib.SetShaderValueV(Shader, _focusLocation, p, ShaderUniformDataType.Vec4, count);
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
