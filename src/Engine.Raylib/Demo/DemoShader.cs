namespace Burgmark.Engine.Raylib.Demo;

/// <summary>
/// The lit vertex-colour shader of the demo: vertex colour times tint, a cool-sky to warm-ground hemisphere ambient plus one
/// warm sun, then distance haze. Raylib's default shader has no light at all. Vertex alpha marks window glass (lit warm or
/// dark by a stable hash of its cell and face) and self-lit faces; the alpha written is always one.
/// </summary>
internal static class DemoShader
{
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string Fragment = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform vec4 colDiffuse;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 skyAmbient;
        uniform vec3 groundAmbient;
        uniform vec3 fogColor;
        uniform vec3 cameraPos;
        uniform vec3 fogParams; // start distance, length, strongest amount
        out vec4 finalColor;

        const vec3 glassLit = vec3(1.0, 0.780, 0.400);
        const vec3 glassDark = vec3(0.231, 0.294, 0.369);

        float cellHash(vec3 n, vec3 salt)
        {
            vec3 c = floor(fragPosition + vec3(0.5, 0.6, 0.5)) + 3.0 * floor(n + 0.5) + salt;
            return fract(sin(dot(c, vec3(12.9898, 78.233, 37.719))) * 43758.5453);
        }

        void main()
        {
            vec3 n = normalize(fragNormal);
            int flag = int(fragColor.a * 255.0 + 0.5);
            vec3 albedo = fragColor.rgb * colDiffuse.rgb;
            vec3 ambient = mix(groundAmbient, skyAmbient, n.y * 0.5 + 0.5);
            float sun = max(dot(n, normalize(sunDir)), 0.0);
            vec3 colour;
            if (flag == 240)
            {
                colour = cellHash(n, vec3(0.0)) < 0.35
                    ? glassLit * colDiffuse.rgb
                    : glassDark * colDiffuse.rgb * (ambient + sunColor * sun * 0.5);
            }
            else if (flag == 200)
            {
                colour = albedo;
            }
            else
            {
                colour = albedo * (ambient + sunColor * sun);
            }

            float fog = clamp((distance(fragPosition, cameraPos) - fogParams.x) / fogParams.y, 0.0, 1.0) * fogParams.z;
            finalColor = vec4(mix(colour, fogColor, fog), 1.0);
        }
        """;
}
