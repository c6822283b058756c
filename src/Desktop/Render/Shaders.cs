namespace Desktop.Render;

/// <summary>
/// GLSL 330 sources of the world look. Instances carry their model matrix in the
/// "instanceTransform" attribute; its unused bottom row holds the instance colour (rgb), so every
/// instance of a mesh draws in one call whatever its colour. The shader resets that row before use.
/// </summary>
internal static class Shaders
{
    public const string WorldVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in mat4 instanceTransform;

        uniform mat4 mvp;

        out vec3 fragWorld;
        out vec3 fragNormal;
        out vec3 fragColor;
        out vec2 fragTexCoord;

        void main()
        {
            mat4 model = instanceTransform;
            vec3 tint = vec3(model[0][3], model[1][3], model[2][3]);
            model[0][3] = 0.0; model[1][3] = 0.0; model[2][3] = 0.0;
            vec4 world = model * vec4(vertexPosition, 1.0);
            // Inverse transpose keeps normals right under the non-uniform scales figures use.
            fragNormal = transpose(inverse(mat3(model))) * vertexNormal;
            fragColor = vertexColor.rgb * tint;
            fragWorld = world.xyz;
            fragTexCoord = vertexTexCoord;
            gl_Position = mvp * world;
        }
        """;

    public const string WorldFragment = """
        #version 330
        in vec3 fragWorld;
        in vec3 fragNormal;
        in vec3 fragColor;
        in vec2 fragTexCoord;

        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec3 viewPosition;
        uniform vec3 fogColor;
        uniform vec2 fogRange;

        out vec4 finalColor;

        void main()
        {
            vec3 n = normalize(fragNormal);
            float sun = max(dot(n, -sunDirection), 0.0);
            // Hemisphere ambient: cool from the sky above, earthy bounce from below.
            vec3 ambient = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
            vec3 albedo = fragColor * texture(texture0, fragTexCoord).rgb * colDiffuse.rgb;
            vec3 lit = albedo * (ambient + sunColor * sun);
            float dist = length(fragWorld - viewPosition);
            float fog = clamp((dist - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            finalColor = vec4(mix(lit, fogColor, fog * fog * (3.0 - 2.0 * fog)), 1.0);
        }
        """;

    /// <summary>Blob shadows: a soft dark disc per instance; the instance row carries its opacity.</summary>
    public const string ShadowVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in mat4 instanceTransform;

        uniform mat4 mvp;

        out vec2 fragTexCoord;
        out float fragAlpha;

        void main()
        {
            mat4 model = instanceTransform;
            fragAlpha = model[0][3];
            model[0][3] = 0.0; model[1][3] = 0.0; model[2][3] = 0.0;
            // The plane's texture coordinates are its own x and z; centre them for the disc.
            fragTexCoord = vertexPosition.xz + vec2(0.5);
            gl_Position = mvp * (model * vec4(vertexPosition, 1.0));
        }
        """;

    public const string ShadowFragment = """
        #version 330
        in vec2 fragTexCoord;
        in float fragAlpha;

        uniform vec4 colDiffuse;

        out vec4 finalColor;

        void main()
        {
            float r = length(fragTexCoord - vec2(0.5)) * 2.0;
            float a = 1.0 - smoothstep(0.0, 1.0, r);
            a = a * (2.0 - a); // a fuller core with a soft rim
            finalColor = vec4(colDiffuse.rgb, a * fragAlpha);
        }
        """;
}
