using System.Numerics;
using Raylib_cs;
using Color = Tugwater.Engine.Color;

namespace Tugwater.Desktop.Drawing;

/// <summary>
/// Our one 3-D shader: flat colours under one directional light plus ambient, drawn instanced.
/// Each instance brings its transform and, in the transform's unused bottom row, its colour.
/// </summary>
public sealed unsafe class LitShader : IDisposable
{
    // The end of both lit vertex stages: the corner placed by the instance's pose m, its normal and position.
    // For rotation times scale (mirror included) the inverse transpose is the matrix with each column divided
    // by its squared length: far cheaper than inverse() per vertex.
    const string PlaceCorner = """
        vec4 world = m * vec4(vertexPosition, 1.0);
        mat3 a = mat3(m);
        fragNormal = a * (vertexNormal / vec3(dot(a[0], a[0]), dot(a[1], a[1]), dot(a[2], a[2])));
        fragPosition = world.xyz;
        gl_Position = mvp * world;
        """;

    const string VertexSource = $$"""
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec3 fragPosition;
        void main()
        {
            mat4 m = instanceTransform;
            fragColor = vec4(m[0][3], m[1][3], m[2][3], m[3][3]);
            m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
            {{PlaceCorner}}
        }
        """;

    /// <summary>The look colours (<see cref="Game.Palette.Looks"/>) by index, as a function of the figure stage.</summary>
    static string LookColours()
    {
        var sb = new System.Text.StringBuilder("vec3 look(int i)\n{\n");
        var looks = Game.Palette.Looks;
        for (int i = 0; i < looks.Count; i++)
        {
            var c = looks[i].Color;
            sb.Append(System.FormattableString.Invariant($"    if (i == {i}) return vec3({c.R:0.0####}, {c.G:0.0####}, {c.B:0.0####});\n"));
        }
        return sb.Append("    return vec3(1.0);\n}").ToString();
    }

    /// <summary>
    /// A whole figure per instance: each corner's part (texture coordinate x) finds its matrix in the shared poses
    /// (texture0, three texels a part from the instance's first one), then the figure's own pose places it. The
    /// instance's bottom row packs the colours (see <see cref="FigureBatcher"/>); the corner's paint (texture
    /// coordinate y) picks from them as <see cref="FigurePoser.Paint"/> does. A flat figure (a silhouette) wears its
    /// accessory colour on its poles and look parts too.
    /// </summary>
    public static readonly string FigureVertexSource = $$"""
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec2 vertexTexCoord;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform sampler2D texture0;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec3 fragPosition;
        vec4 texel(int i) { return texelFetch(texture0, ivec2(i & 1023, i >> 10), 0); }
        {{LookColours()}}
        vec3 rgb(float bits)
        {
            uint v = uint(bits + 0.5);
            return vec3(float(v >> 16u), float((v >> 8u) & 255u), float(v & 255u)) / 255.0;
        }
        void main()
        {
            mat4 m = instanceTransform;
            vec4 tail = vec4(m[0][3], m[1][3], m[2][3], m[3][3]);
            m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
            int at = int(tail.z + 0.5) + int(vertexTexCoord.x + 0.5) * 3;
            mat4 part = transpose(mat4(texel(at), texel(at + 1), texel(at + 2), vec4(0.0, 0.0, 0.0, 1.0)));
            m = m * part;

            uint bits = uint(tail.w + 0.5);
            uint alphas = bits & 65535u;
            vec4 body = vec4(rgb(tail.x), float(alphas >> 8u) / 255.0);
            int paint = int(vertexTexCoord.y + 0.5);
            if (paint >= 4 && (bits >> 17u) != 0u) paint = 3;
            if (paint == 1) fragColor = vec4(body.rgb * 0.78, body.a);
            else if (paint == 2) fragColor = vec4(mix(body.rgb, vec3(1.0), 0.28), body.a);
            else if (paint == 3) fragColor = vec4(rgb(tail.y), float(alphas & 255u) / 255.0);
            else if (paint == 4) fragColor = vec4(0.35, 0.25, 0.15, 1.0);
            else if (paint >= 8) fragColor = vec4(look(paint - 8), 1.0);
            else fragColor = body;

            {{PlaceCorner}}
        }
        """;

    /// <summary>
    /// The blob shadow of a whole figure, drawn with the disc from the figure's own instance as the collector
    /// drew it once: a disc of the build's footprint (uniform) times the figure's scale on the ground under its
    /// feet, shrinking and fading as the figure rises; none below the ground or when it casts none.
    /// </summary>
    public const string FigureShadowVertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform float footprint;
        uniform vec4 shadowColor;
        uniform float groundY;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec3 fragPosition;
        void main()
        {
            mat4 m = instanceTransform;
            vec3 feet = vec3(m[3][0], m[3][1], m[3][2]);
            float height = feet.y - groundY;
            fragNormal = vertexNormal;
            if ((uint(m[3][3] + 0.5) >> 16u) == 0u || height < -0.5)
            {
                fragColor = vec4(0.0);
                fragPosition = vec3(0.0);
                gl_Position = vec4(0.0, 0.0, -2.0, 1.0);
                return;
            }
            float fade = clamp(1.0 - max(height, 0.0) / 3.0, 0.25, 1.0);
            float size = footprint * length(vec3(m[0][0], m[0][1], m[0][2])) * (0.7 + 0.3 * fade);
            fragColor = vec4(shadowColor.rgb, shadowColor.a * fade);
            vec3 world = vec3(feet.x - vertexPosition.x * size, groundY + 0.02 + vertexPosition.y, feet.z + vertexPosition.z * size);
            fragPosition = world;
            gl_Position = mvp * vec4(world, 1.0);
        }
        """;

    /// <summary>
    /// A particle per instance (see <see cref="Particles"/>), flown from its birth to the particles' clock: thrown
    /// and falling as frames as long as its first would step it, turned about y by its spin and about x by 0.7 of it, shrinking and
    /// fading with age. One too faint to see is folded away.
    /// </summary>
    public const string ParticleVertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform float clock;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec3 fragPosition;
        vec3 rgb(float bits)
        {
            uint v = uint(bits + 0.5);
            return vec3(float(v >> 16u), float((v >> 8u) & 255u), float(v & 255u)) / 255.0;
        }
        void main()
        {
            mat4 m = instanceTransform;
            float age = clock - m[3][0];
            float f = age / m[0][2];
            uint alphas = uint(m[2][3] + 0.5);
            vec4 start = vec4(rgb(m[0][3]), float(alphas >> 8u) / 255.0);
            vec4 end = vec4(rgb(m[1][3]), float(alphas & 255u) / 255.0);
            fragColor = start + (end - start) * f;
            fragNormal = vertexNormal;
            if (fragColor.a <= 0.004 || f >= 1.0)
            {
                fragPosition = vec3(0.0);
                gl_Position = vec4(0.0, 0.0, -2.0, 1.0);
                return;
            }
            float gravity = m[3][1];
            vec3 at = vec3(m[0][0], m[1][0], m[2][0]) + vec3(m[0][1], m[1][1], m[2][1]) * age
                    + vec3(0.0, 0.5 * gravity * age * (age + m[3][2]), 0.0);
            float yaw = m[2][2] + age * 4.0, pitch = yaw * 0.7;
            float cy = cos(yaw), sy = sin(yaw), cp = cos(pitch), sp = sin(pitch);
            mat3 turnY = mat3(cy, 0.0, -sy, 0.0, 1.0, 0.0, sy, 0.0, cy);
            mat3 turnX = mat3(1.0, 0.0, 0.0, 0.0, cp, sp, 0.0, -sp, cp);
            vec3 r = turnY * (turnX * (vertexPosition * (m[1][2] * (1.0 - 0.45 * f))));
            vec3 world = at + vec3(-r.x, r.y, r.z);
            fragPosition = world;
            gl_Position = mvp * vec4(world, 1.0);
        }
        """;

    const string FragmentSource = """
        #version 330
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec3 fragPosition;
        uniform vec3 lightDirection;   // towards the light
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform int shading;           // 0 lit, 1 unlit, 2 rippled (water), 3 shadow
        uniform float time;
        out vec4 finalColor;
        void main()
        {
            if (shading == 1 || shading == 3) { finalColor = fragColor; return; }
            vec3 n = normalize(fragNormal);
            float diffuse = max(dot(n, lightDirection), 0.0);
            vec3 rgb = fragColor.rgb * (ambientColor + lightColor * diffuse);
            float alpha = fragColor.a;
            if (shading == 2)
            {
                // Water: slow crossing ripples catch the light.
                float w = sin(fragPosition.x * 1.9 + time * 1.7) * sin(fragPosition.z * 1.5 - time * 1.3)
                        + 0.5 * sin((fragPosition.x + fragPosition.z) * 3.1 + time * 2.3);
                rgb += vec3(0.10, 0.12, 0.14) * smoothstep(0.6, 1.4, w);
            }
            finalColor = vec4(rgb, alpha);
        }
        """;

    public Shader Shader { get; }
    readonly int lightDirectionLoc, lightColorLoc, ambientLoc, shadingLoc, timeLoc, clockLoc, footprintLoc, shadowColorLoc, groundLoc;

    /// <summary>The shader with the usual vertex stage, or <paramref name="vertexSource"/> (<see cref="FigureVertexSource"/>).</summary>
    public LitShader(string? vertexSource = null)
    {
        Shader = Raylib.LoadShaderFromMemory(vertexSource ?? VertexSource, FragmentSource);
        if (Shader.Id == 0 || Shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException("the 3-D shader did not compile (OpenGL 3.3 is needed)");
        Shader.Locs[(int)ShaderLocationIndex.MatrixMvp] = Raylib.GetShaderLocation(Shader, "mvp");
        Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(Shader, "instanceTransform");
        lightDirectionLoc = Raylib.GetShaderLocation(Shader, "lightDirection");
        lightColorLoc = Raylib.GetShaderLocation(Shader, "lightColor");
        ambientLoc = Raylib.GetShaderLocation(Shader, "ambientColor");
        shadingLoc = Raylib.GetShaderLocation(Shader, "shading");
        timeLoc = Raylib.GetShaderLocation(Shader, "time");
        clockLoc = Raylib.GetShaderLocation(Shader, "clock");
        footprintLoc = Raylib.GetShaderLocation(Shader, "footprint");
        shadowColorLoc = Raylib.GetShaderLocation(Shader, "shadowColor");
        groundLoc = Raylib.GetShaderLocation(Shader, "groundY");
    }

    /// <summary>Sets the light for the frame. <paramref name="towardsLight"/> is already in raylib's space.</summary>
    public void SetLight(Vector3 towardsLight, Vector3 light, Vector3 ambient, float time)
    {
        var d = Vector3.Normalize(towardsLight);
        Raylib.SetShaderValue(Shader, lightDirectionLoc, &d, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, lightColorLoc, &light, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, ambientLoc, &ambient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, timeLoc, &time, ShaderUniformDataType.Float);
    }

    /// <summary>The particles' clock, for <see cref="ParticleVertexSource"/>.</summary>
    public void SetClock(float clock) => Raylib.SetShaderValue(Shader, clockLoc, &clock, ShaderUniformDataType.Float);

    /// <summary>The blob shadows' footprint, colour and ground, for <see cref="FigureShadowVertexSource"/>.</summary>
    public void SetShadow(float footprint, Color color, float groundY)
    {
        var c = new Vector4(color.R, color.G, color.B, color.A);
        Raylib.SetShaderValue(Shader, footprintLoc, &footprint, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(Shader, shadowColorLoc, &c, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(Shader, groundLoc, &groundY, ShaderUniformDataType.Float);
    }

    public void SetShading(int mode) => Raylib.SetShaderValue(Shader, shadingLoc, &mode, ShaderUniformDataType.Int);

    public void Dispose() => Raylib.UnloadShader(Shader);
}
