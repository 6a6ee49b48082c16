namespace TwinOars.Desktop.Host;

/// <summary>GLSL 330 sources of the host's shaders.</summary>
internal static class Shaders
{
    /// <summary>Vertex stage of the 3D scene: world position and normal for lighting and fog.</summary>
    public const string SceneVertex =
        """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec3 fragNormal;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Fragment stage of the 3D scene: one directional light with a sky-tinted ambient (lit = 1), or the plain
    /// colour (lit = 0); on water (water = 1) two crossing ripple patterns drifting down the river with the
    /// time, and glints on their crests; then linear distance fog.
    /// </summary>
    public const string SceneFragment =
        """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        uniform vec4 colDiffuse;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform vec3 viewPosition;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform float fogEnabled;
        uniform float lit;
        uniform float water;
        uniform float time;
        out vec4 finalColor;
        void main()
        {
            vec3 color = colDiffuse.rgb;
            if (water > 0.5)
            {
                vec2 q = fragPosition.xz - vec2(0.0, 1.1 * time);
                float a = sin(q.x * 1.3 + sin(q.y * 0.45) * 1.6) * sin(q.y * 0.8 + time * 0.9);
                float b = sin((q.x * 0.7 - q.y) * 1.9 + time * 1.7);
                float ripple = 0.5 + 0.3 * a + 0.2 * b;
                color *= 0.93 + 0.14 * ripple;
                color += vec3(0.12) * smoothstep(0.86, 0.98, ripple);
            }
            if (lit > 0.5)
            {
                vec3 n = normalize(fragNormal);
                float diffuse = max(dot(n, -lightDirection), 0.0);
                float sky = 0.75 + 0.25 * n.y;
                color *= ambientColor * sky + lightColor * diffuse;
            }
            float distance = length(fragPosition - viewPosition);
            float fog = fogEnabled * clamp((distance - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            finalColor = vec4(mix(color, fogColor, fog), colDiffuse.a);
        }
        """;

    /// <summary>Vertex stage of screen-space quads (the UI): texture coordinates and vertex colour pass through.</summary>
    public const string OverlayVertex =
        """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Fragment stage of the circle wipe, drawn over a rectangle: radius 0 leaves it clear, 1 covers it; between,
    /// a clear circle around the centre shrinks as the radius grows.
    /// </summary>
    public const string CircleWipeFragment =
        """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform vec4 colDiffuse;
        uniform float radius;
        uniform vec2 size;
        out vec4 finalColor;
        void main()
        {
            const float edge = 2.0;
            vec2 p = (fragTexCoord - 0.5) * size;
            float open = (1.0 - clamp(radius, 0.0, 1.0)) * (length(size) * 0.5 + 2.0 * edge);
            float cover = radius >= 1.0 ? 1.0 : smoothstep(open - edge, open + edge, length(p));
            finalColor = vec4(fragColor.rgb * colDiffuse.rgb, fragColor.a * colDiffuse.a * cover);
        }
        """;
}
