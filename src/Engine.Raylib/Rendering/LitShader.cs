using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Burgmark.Engine.Raylib.Rendering;

/// <summary>
/// The one shader every mesh is drawn with: vertex colour × texture × tint under a hemisphere ambient and one sun,
/// then distance haze. Vertex alpha carries surface flags (lit or dark windows, paper panes, seeded details,
/// emissive faces). Two programs share the fragment stage: one per mesh, one for instanced copies.
/// </summary>
public sealed class LitShader : IDisposable
{
    public const int ModeLit = 0;
    public const int ModeUnlit = 1;
    public const int ModeTransparent = 2;

    // The pieces every program is put together from, written once so the full and the light programs read the same
    // attributes and uniforms and give windows the same colours.
    private const string VertexInputs = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        """;

    private const string FullVertexHead = $$"""
        #version 330
        {{VertexInputs}}
        uniform mat4 mvp;
        uniform vec4 uvTransform;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        """;

    private const string SunUniforms = """
        uniform int shadingMode;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 skyAmbient;
        uniform vec3 groundAmbient;
        """;

    private const string HazeUniforms = """
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform vec3 fogParams;
        out vec4 finalColor;
        """;

    private const string UnlitWindows = """
        const vec3 glassDark = vec3(0.2314, 0.2941, 0.3686);
        const vec3 paperDay = vec3(0.9373, 0.8902, 0.7686);
        """;

    // About half the windows glow warm: the strongest cosy cue in the town. The hash is stable per cell and face, the
    // same batched or not.
    private const string LitWindows = """
        const float LIT_SHARE = 0.5;
        const vec3 glassLit = vec3(1.0, 0.7804, 0.4);
        const vec3 paperLit = vec3(1.0, 0.851, 0.5412);

        float cellHash(vec3 n, vec3 salt)
        {
            vec3 c = floor(fragPosition + vec3(0.5, 0.6, 0.5)) + 3.0 * floor(n + 0.5) + salt;
            return fract(sin(dot(c, vec3(12.9898, 78.233, 37.719))) * 43758.5453);
        }
        """;

    private const string Haze = """
        float fog = clamp((distance(fragPosition, viewPos) - fogParams.x) / max(fogParams.y, 0.001), 0.0, 1.0) * fogParams.z;
        """;

    private const string VertexSingle = $$"""
        {{FullVertexHead}}
        uniform mat4 matModel;
        uniform mat4 matNormal;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord * uvTransform.zw + uvTransform.xy;
            fragColor = vertexColor;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string VertexInstanced = $$"""
        {{FullVertexHead}}
        in mat4 instanceTransform;
        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            fragTexCoord = vertexTexCoord * uvTransform.zw + uvTransform.xy;
            fragColor = vertexColor;
            fragNormal = normalize(transpose(inverse(mat3(instanceTransform))) * vertexNormal);
            gl_Position = mvp * world;
        }
        """;

    private const string Fragment = $$"""
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 tint;
        {{SunUniforms}}
        {{HazeUniforms}}
        {{UnlitWindows}}
        {{LitWindows}}

        void main()
        {
            vec3 n = normalize(fragNormal);
            vec4 texel = texture(texture0, fragTexCoord);
            vec3 albedo = fragColor.rgb * texel.rgb * tint.rgb;
            float flag = floor(fragColor.a * 255.0 + 0.5);
            vec3 ambient = mix(groundAmbient, skyAmbient, n.y * 0.5 + 0.5);
            vec3 sun = sunColor * max(dot(n, sunDir), 0.0);
            vec3 colour;
            if (shadingMode != 0) {
                colour = albedo;
            } else if (flag > 235.0 && flag < 245.0) {
                colour = cellHash(n, vec3(0.0)) < LIT_SHARE ? glassLit * tint.rgb : glassDark * tint.rgb * (ambient + 0.5 * sun);
            } else if (flag > 225.0 && flag < 235.0) {
                colour = cellHash(n, vec3(0.0)) < LIT_SHARE ? paperLit * tint.rgb : paperDay * tint.rgb * (ambient + sun);
            } else if (flag > 215.0 && flag < 225.0) {
                if (cellHash(n, vec3(7.1, 3.3, 5.7)) >= 0.30) discard;
                colour = albedo * (ambient + sun);
            } else if (flag > 195.0 && flag < 205.0) {
                colour = albedo;
            } else {
                colour = albedo * (ambient + sun);
            }

            {{Haze}}
            float alpha = shadingMode == 2 ? fragColor.a * texel.a * tint.a : 1.0;
            finalColor = vec4(mix(colour, fogColor, fog), alpha);
        }
        """;

    // The light programs give the same picture for less work per pixel, which is what a software renderer pays for.
    // Every face is flat, so its light depends on its normal alone and is worked out per vertex; the pixel keeps only
    // the haze, the window hash and (where a mesh carries seeded details) the cut-out. Without that cut-out the depth
    // test runs before the pixel is shaded, so whatever lies hidden costs next to nothing.
    private const string LightVertexHead = $$"""
        {{VertexInputs}}
        uniform mat4 mvp;
        uniform vec4 uvTransform;
        uniform vec4 tint;
        {{SunUniforms}}
        out vec3 fragPosition;
        out vec3 fragShade;
        out float fragAlpha;
        flat out int fragKind;
        flat out vec3 fragNormal;
        #ifdef TEXTURED
        out vec2 fragTexCoord;
        #endif
        {{UnlitWindows}}

        void shade(vec3 world, vec3 n)
        {
            fragPosition = world;
            fragNormal = n;
            #ifdef TEXTURED
            fragTexCoord = vertexTexCoord * uvTransform.zw + uvTransform.xy;
            #endif
            vec3 albedo = vertexColor.rgb * tint.rgb;
            float flag = floor(vertexColor.a * 255.0 + 0.5);
            vec3 ambient = mix(groundAmbient, skyAmbient, n.y * 0.5 + 0.5);
            vec3 sun = sunColor * max(dot(n, sunDir), 0.0);
            fragKind = 0;
            if (shadingMode != 0) {
                fragShade = albedo;
            } else if (flag > 235.0 && flag < 245.0) {
                fragShade = glassDark * tint.rgb * (ambient + 0.5 * sun);
                fragKind = 1;
            } else if (flag > 225.0 && flag < 235.0) {
                fragShade = paperDay * tint.rgb * (ambient + sun);
                fragKind = 2;
            } else if (flag > 215.0 && flag < 225.0) {
                fragShade = albedo * (ambient + sun);
                fragKind = 3;
            } else if (flag > 195.0 && flag < 205.0) {
                fragShade = albedo;
            } else {
                fragShade = albedo * (ambient + sun);
            }

            fragAlpha = shadingMode == 2 ? vertexColor.a * tint.a : 1.0;
        }
        """;

    private const string LightVertexSingle = """
        uniform mat4 matModel;
        uniform mat4 matNormal;
        void main()
        {
            shade(vec3(matModel * vec4(vertexPosition, 1.0)), normalize(vec3(matNormal * vec4(vertexNormal, 0.0))));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string LightVertexInstanced = """
        in mat4 instanceTransform;
        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            shade(world.xyz, normalize(transpose(inverse(mat3(instanceTransform))) * vertexNormal));
            gl_Position = mvp * world;
        }
        """;

    private const string LightFragment = $$"""
        in vec3 fragPosition;
        in vec3 fragShade;
        in float fragAlpha;
        flat in int fragKind;
        flat in vec3 fragNormal;
        #ifdef TEXTURED
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        #endif
        uniform vec4 tint;
        {{HazeUniforms}}
        {{LitWindows}}

        void main()
        {
            vec3 colour = fragShade;
            float alpha = fragAlpha;
            #ifdef TEXTURED
            vec4 texel = texture(texture0, fragTexCoord);
            alpha *= texel.a;
            #endif
            if (fragKind == 1 || fragKind == 2) {
                if (cellHash(fragNormal, vec3(0.0)) < LIT_SHARE) {
                    colour = (fragKind == 1 ? glassLit : paperLit) * tint.rgb;
                }
            } else {
                #ifdef TEXTURED
                colour *= texel.rgb;
                #endif
                #ifdef CUTOUTS
                if (fragKind == 3 && cellHash(fragNormal, vec3(7.1, 3.3, 5.7)) >= 0.30) discard;
                #endif
            }

            #ifdef BLENDED
            // Nothing to blend: the pixel is left as it is, and a block of such pixels costs no blending at all.
            if (alpha < 0.002) discard;
            #endif
            {{Haze}}
            finalColor = vec4(mix(colour, fogColor, fog), alpha);
        }
        """;

    private readonly Uniforms _single;
    private readonly Uniforms _instanced;
    private readonly Uniforms?[] _light = new Uniforms?[16];
    private readonly List<Uniforms> _all = new();
    private FrameValues? _frame;

    private LitShader(Shader single, Shader instanced)
    {
        Single = single;
        Instanced = instanced;
        _single = new Uniforms(single);
        _instanced = new Uniforms(instanced);
        _all.Add(_single);
        _all.Add(_instanced);
    }

    /// <summary>For DrawMesh: one model matrix per draw.</summary>
    public Shader Single { get; }

    /// <summary>For DrawMeshInstanced: the model matrix comes per instance.</summary>
    public Shader Instanced { get; }

    public static unsafe LitShader Load()
    {
        var single = RL.LoadShaderFromMemory(VertexSingle, Fragment);
        var instanced = RL.LoadShaderFromMemory(VertexInstanced, Fragment);

        // raylib feeds instance matrices to the attribute at the model-matrix slot.
        instanced.Locs[(int)ShaderLocationIndex.MatrixModel] = RL.GetShaderLocationAttrib(instanced, "instanceTransform");
        return new LitShader(single, instanced);
    }

    /// <summary>
    /// The light mode's program for a draw: per mesh or instanced, with the cut-out of seeded details only where the mesh
    /// has any, a texture lookup only where the material has a texture, and for blended meshes (<paramref name="blended"/>)
    /// the pixels left out that would add nothing. Made the first time it is asked for.
    /// </summary>
    public Shader Light(bool instanced, bool cutouts, bool textured, bool blended) => LightUniforms(instanced, cutouts, textured, blended).Shader;

    private unsafe Uniforms LightUniforms(bool instanced, bool cutouts, bool textured, bool blended)
    {
        var index = (instanced ? 1 : 0) | (cutouts ? 2 : 0) | (textured ? 4 : 0) | (blended ? 8 : 0);
        if (_light[index] is { } made)
        {
            return made;
        }

        var defines = "#version 330\n" + (cutouts ? "#define CUTOUTS\n" : string.Empty) + (textured ? "#define TEXTURED\n" : string.Empty) + (blended ? "#define BLENDED\n" : string.Empty);
        var shader = RL.LoadShaderFromMemory(defines + LightVertexHead + (instanced ? LightVertexInstanced : LightVertexSingle), defines + LightFragment);
        if (instanced)
        {
            shader.Locs[(int)ShaderLocationIndex.MatrixModel] = RL.GetShaderLocationAttrib(shader, "instanceTransform");
        }

        var u = new Uniforms(shader);
        if (_frame is { } f)
        {
            u.SetFrame(f);
        }

        _light[index] = u;
        _all.Add(u);
        return u;
    }

    /// <summary>Light and haze for the frame, on every program.</summary>
    public void SetFrame(Vector3 sunDir, Vector3 sunColor, Vector3 skyAmbient, Vector3 groundAmbient, Vector3 viewPos, Vector3 fogColor, Vector3 fogParams)
    {
        var frame = new FrameValues(sunDir, sunColor, skyAmbient, groundAmbient, viewPos, fogColor, fogParams);
        _frame = frame;
        for (var i = 0; i < _all.Count; i++)
        {
            _all[i].SetFrame(frame);
        }
    }

    /// <summary>The per-draw values of a light program (see <see cref="Light"/>).</summary>
    /// <summary>
    /// The program for a draw with its per-draw values set: in the light mode (<paramref name="light"/>) the variant that
    /// fits the mesh and material (see <see cref="Light"/>), otherwise the full program, per mesh or instanced.
    /// </summary>
    public Shader Prepare(bool instanced, bool light, bool cutouts, bool textured, bool blended, Vector4 tint, Vector2 uvOffset, Vector2 uvScale, int mode)
    {
        var u = light ? LightUniforms(instanced, cutouts, textured, blended) : instanced ? _instanced : _single;
        u.SetDraw(tint, uvOffset, uvScale, mode);
        return u.Shader;
    }

    private readonly record struct FrameValues(Vector3 SunDir, Vector3 SunColor, Vector3 SkyAmbient, Vector3 GroundAmbient, Vector3 ViewPos, Vector3 FogColor, Vector3 FogParams);

    /// <summary>The per-draw values: tint, uv offset and scale, and the shading mode.</summary>
    public void SetDraw(bool instanced, Vector4 tint, Vector2 uvOffset, Vector2 uvScale, int mode)
    {
        (instanced ? _instanced : _single).SetDraw(tint, uvOffset, uvScale, mode);
    }

    public bool IsValid => RL.IsShaderValid(Single) && RL.IsShaderValid(Instanced);

    public void Dispose()
    {
        foreach (var u in _all)
        {
            RL.UnloadShader(u.Shader);
        }

        _all.Clear();
        Array.Clear(_light);
    }

    private sealed class Uniforms
    {
        public Uniforms(Shader s)
        {
            Shader = s;
            Tint = RL.GetShaderLocation(s, "tint");
            UvTransform = RL.GetShaderLocation(s, "uvTransform");
            Mode = RL.GetShaderLocation(s, "shadingMode");
            SunDir = RL.GetShaderLocation(s, "sunDir");
            SunColor = RL.GetShaderLocation(s, "sunColor");
            SkyAmbient = RL.GetShaderLocation(s, "skyAmbient");
            GroundAmbient = RL.GetShaderLocation(s, "groundAmbient");
            ViewPos = RL.GetShaderLocation(s, "viewPos");
            FogColor = RL.GetShaderLocation(s, "fogColor");
            FogParams = RL.GetShaderLocation(s, "fogParams");
        }

        public Shader Shader { get; }

        public int Tint { get; }

        public int UvTransform { get; }

        public int Mode { get; }

        public int SunDir { get; }

        public int SunColor { get; }

        public int SkyAmbient { get; }

        public int GroundAmbient { get; }

        public int ViewPos { get; }

        public int FogColor { get; }

        public int FogParams { get; }

        public void Set3(int loc, Vector3 v) => RL.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec3);

        public void SetFrame(FrameValues f)
        {
            Set3(SunDir, f.SunDir);
            Set3(SunColor, f.SunColor);
            Set3(SkyAmbient, f.SkyAmbient);
            Set3(GroundAmbient, f.GroundAmbient);
            Set3(ViewPos, f.ViewPos);
            Set3(FogColor, f.FogColor);
            Set3(FogParams, f.FogParams);
        }

        public void SetDraw(Vector4 tint, Vector2 uvOffset, Vector2 uvScale, int mode)
        {
            RL.SetShaderValue(Shader, Tint, tint, ShaderUniformDataType.Vec4);
            RL.SetShaderValue(Shader, UvTransform, new Vector4(uvOffset, uvScale.X, uvScale.Y), ShaderUniformDataType.Vec4);
            RL.SetShaderValue(Shader, Mode, mode, ShaderUniformDataType.Int);
        }
    }
}

/// <summary>A two-pass Gaussian blur for the snapshot behind windows.</summary>
public sealed class BlurShader : IDisposable
{
    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 texelStep;
        uniform float radius;
        out vec4 finalColor;
        void main()
        {
            float sigma = max(radius * 0.5, 0.5);
            vec4 sum = vec4(0.0);
            float weights = 0.0;
            for (int i = -12; i <= 12; i++) {
                if (abs(float(i)) > radius) continue;
                float w = exp(-float(i * i) / (2.0 * sigma * sigma));
                sum += texture(texture0, fragTexCoord + texelStep * float(i)) * w;
                weights += w;
            }
            finalColor = vec4((sum / weights).rgb, 1.0);
        }
        """;

    private readonly int _step;
    private readonly int _radius;

    private BlurShader(Shader shader)
    {
        Shader = shader;
        _step = RL.GetShaderLocation(shader, "texelStep");
        _radius = RL.GetShaderLocation(shader, "radius");
    }

    public Shader Shader { get; }

    public static BlurShader Load() => new(RL.LoadShaderFromMemory(null, Fragment));

    public void Set(Vector2 texelStep, float radius)
    {
        RL.SetShaderValue(Shader, _step, texelStep, ShaderUniformDataType.Vec2);
        RL.SetShaderValue(Shader, _radius, radius, ShaderUniformDataType.Float);
    }

    public void Dispose() => RL.UnloadShader(Shader);
}
