/*
 * Compiles the GLSL program that lights, textures and fogs meshes, and feeds its uniforms. The
 * constructor looks up the uniform locations once and ties the sampler to texture unit 0. For each
 * view the caller runs Begin, then SetUnlit before the draws that need it, then End. InstanceBatch
 * wires its vertex arrays to the location constants, so the shader itself never sees a buffer.
 */
using System.Numerics;
using Raylib_cs;

namespace SnapLoop.Platform.Raylib;

/// <summary>
/// The one shader every mesh is drawn with: per-instance transform and colour, vertex colour times
/// texture, one directional light plus ambient, linear fog. Attribute locations are fixed in the
/// source so instance buffers can be bound by number.
/// </summary>
internal sealed unsafe class LitShader : IDisposable
{
    /// <summary>
    /// These numbers repeat the layout locations in VertexSource; change both together, or
    /// attributes feed the wrong inputs.
    /// </summary>
    public const uint PositionLocation = 0;
    public const uint UvLocation = 1;
    public const uint NormalLocation = 2;
    public const uint ColorLocation = 3;
    public const uint InstanceTransformLocation = 4; // 4 to 7: a mat4 takes four slots
    public const uint InstanceColorLocation = 8;

    /// <summary>
    /// For a scale of (2, 1, 1), scale2 is (4, 1, 1): normal (1, 1, 0) becomes (0.25, 1, 0) and,
    /// after m, (0.5, 1, 0), still perpendicular to the stretched surface. The max keeps an axis
    /// scaled to zero from dividing by zero. The length is left wrong here because the fragment
    /// shader normalizes.
    /// </summary>
    private const string VertexSource = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 1) in vec2 vertexTexCoord;
        layout(location = 2) in vec3 vertexNormal;
        layout(location = 3) in vec4 vertexColor;
        layout(location = 4) in mat4 instanceTransform;
        layout(location = 8) in vec4 instanceColor;

        uniform mat4 viewProjection;

        out vec3 fragNormal;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragWorld;

        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            mat3 m = mat3(instanceTransform);
            // Inverse-transpose of a rotation-and-scale matrix without inverting it: divide by scale squared.
            vec3 scale2 = vec3(dot(m[0], m[0]), dot(m[1], m[1]), dot(m[2], m[2]));
            fragNormal = m * (vertexNormal / max(scale2, vec3(1e-12)));
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor * instanceColor;
            fragWorld = world.xyz;
            gl_Position = viewProjection * world;
        }
        """;

    /// <summary>
    /// The light direction is the way light travels, hence the minus sign, and it must arrive at
    /// unit length because it is not normalized here. Surfaces facing away get ambient light only.
    /// Unlit at 1 skips lighting but not fog. With a fog range of 10 to 50, a fragment 30 away gets
    /// (30 - 10) / 40 = 0.5, an even mix with the fog colour.
    /// </summary>
    private const string FragmentSource = """
        #version 330
        in vec3 fragNormal;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragWorld;

        uniform sampler2D texture0;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform float unlit;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform vec3 eyePosition;

        out vec4 finalColor;

        void main()
        {
            // Pictures are stored top row first; texture coordinates count up from the bottom.
            vec4 base = texture(texture0, vec2(fragTexCoord.x, 1.0 - fragTexCoord.y)) * fragColor;
            vec3 n = normalize(fragNormal);
            float diffuse = max(dot(n, -lightDirection), 0.0);
            vec3 rgb = mix(base.rgb * (ambientColor + lightColor * diffuse), base.rgb, unlit);
            if (fogRange.y > fogRange.x)
            {
                // Per fragment, not per vertex: a big floor's corners are all far away, its middle is not.
                float f = clamp((distance(fragWorld, eyePosition) - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0);
                rgb = mix(rgb, fogColor, f);
            }
            finalColor = vec4(rgb, base.a);
        }
        """;

    private readonly int viewProjection;
    private readonly int eyePosition;
    private readonly int lightDirection;
    private readonly int lightColor;
    private readonly int ambientColor;
    private readonly int unlit;
    private readonly int fogColor;
    private readonly int fogRange;
    /// <summary>
    /// The last unlit value sent, or -1 for unknown, which equals neither 0 nor 1 and so forces the
    /// next SetUnlit through.
    /// </summary>
    private float currentUnlit = -1f;

    public LitShader()
    {
        Shader = Raylib_cs.Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        // raylib hands back its default shader when compiling fails, so a nonzero id alone does
        // not prove success.
        if (Shader.Id == 0 || Shader.Id == Rlgl.GetShaderIdDefault())
        {
            throw new InvalidOperationException("The lit shader did not compile; the GL driver's log above says why.");
        }

        viewProjection = Raylib_cs.Raylib.GetShaderLocation(Shader, "viewProjection");
        eyePosition = Raylib_cs.Raylib.GetShaderLocation(Shader, "eyePosition");
        lightDirection = Raylib_cs.Raylib.GetShaderLocation(Shader, "lightDirection");
        lightColor = Raylib_cs.Raylib.GetShaderLocation(Shader, "lightColor");
        ambientColor = Raylib_cs.Raylib.GetShaderLocation(Shader, "ambientColor");
        unlit = Raylib_cs.Raylib.GetShaderLocation(Shader, "unlit");
        fogColor = Raylib_cs.Raylib.GetShaderLocation(Shader, "fogColor");
        fogRange = Raylib_cs.Raylib.GetShaderLocation(Shader, "fogRange");
        var sampler = Raylib_cs.Raylib.GetShaderLocation(Shader, "texture0");
        // Uniforms are set on the program in use, so it is enabled first. The program remembers
        // the sampler's unit, so once is enough; the backend activates slot 0 before binding
        // textures.
        Rlgl.EnableShader(Shader.Id);
        var unit = 0;
        Rlgl.SetUniform(sampler, &unit, (int)ShaderUniformDataType.Int, 1);
        Rlgl.DisableShader();
    }

    public Shader Shader { get; }

    /// <summary>Binds the shader and sets what stays the same for one view.</summary>
    public void Begin(in Matrix4x4 viewProjectionGl, Vector3 eye, Vector3 light, Vector3 lightRgb, Vector3 ambient, Vector3 fog, Vector2 fogStartEnd)
    {
        // Must come before the uniforms below, which go to whichever program is bound.
        Rlgl.EnableShader(Shader.Id);

        // rlSetUniformMatrix transposes on the way; the shader wants System.Numerics' rows as its columns.
        Rlgl.SetUniformMatrix(viewProjection, Matrix4x4.Transpose(viewProjectionGl));
        SetVec3(eyePosition, eye);
        SetVec3(lightDirection, light);
        SetVec3(lightColor, lightRgb);
        SetVec3(ambientColor, ambient);
        SetVec3(fogColor, fog);
        var range = fogStartEnd;
        // An end no greater than the start turns fog off in the shader; the backend sends zero for
        // both when fog is disabled.
        Rlgl.SetUniform(fogRange, &range, (int)ShaderUniformDataType.Vec2, 1);
        // Makes the first SetUnlit of each view send its value, whatever the previous view left.
        currentUnlit = -1f;
    }

    /// <summary>
    /// Call between Begin and End, while the program is bound. Runs of batches with the same
    /// shading cost one uniform call, as repeats are dropped.
    /// </summary>
    public void SetUnlit(bool value)
    {
        var v = value ? 1f : 0f;
        if (v != currentUnlit)
        {
            currentUnlit = v;
            Rlgl.SetUniform(unlit, &v, (int)ShaderUniformDataType.Float, 1);
        }
    }

    public static void End() => Rlgl.DisableShader();

    /// <summary>
    /// Needs the GL context, so the backend calls this before it closes the window.
    /// </summary>
    public void Dispose() => Raylib_cs.Raylib.UnloadShader(Shader);

    private static void SetVec3(int location, Vector3 v) => Rlgl.SetUniform(location, &v, (int)ShaderUniformDataType.Vec3, 1);
}
