namespace Desktop.Render;

/// <summary>
/// GLSL 330 sources of the world look: flat faces lit by a warm sun and a sky/ground ambient, with
/// distance fog into the horizon colour. Instances carry their model matrix in the
/// "instanceTransform" attribute; its unused bottom row holds the instance colour (rgb), so every
/// instance of a mesh draws in one call whatever its colour. The shader resets that row before use.
/// </summary>
internal static class Shaders
{
    /// <summary>
    /// The world vertex shader; <paramref name="textured"/> adds texture coordinates, <paramref name="merged"/>
    /// takes vertices already in world space with the renderer's colour in the vertex colour (see <see cref="MergedDraw"/>).
    /// </summary>
    public static string WorldVertex(bool textured, bool merged = false) =>
        "#version 330\n" + (textured ? "#define TEXTURED\n" : "") + (merged ? "#define MERGED\n" : "") + WorldVertexBody;
    public static string WorldFragment(bool textured) => "#version 330\n" + (textured ? "#define TEXTURED\n" : "") + WorldFragmentBody;

    // Lighting is worked out per vertex: every vertex of a face carries the face normal, so the
    // result is flat per face, and it reaches the fragments as one flat colour. Only the fog is
    // interpolated. On a software renderer the per-triangle cost of interpolants dominates crowds.
    private const string WorldVertexBody = """
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        #ifndef MERGED
        in mat4 instanceTransform;
        #endif
        #ifdef TEXTURED
        in vec2 vertexTexCoord;
        out vec2 fragTexCoord;
        #endif

        uniform mat4 mvp;
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec3 viewPosition;
        uniform vec2 fogRange;

        flat out vec3 fragLit;
        out float fragFog;

        void main()
        {
        #ifdef MERGED
            // A colour brighter than the bytes hold comes divided by the scale its alpha carries (1: none).
            vec3 tint = vec3(1.0 / vertexColor.a);
            vec4 world = vec4(vertexPosition, 1.0);
            vec3 n = normalize(vertexNormal);
        #else
            mat4 model = instanceTransform;
            vec3 tint = vec3(model[0][3], model[1][3], model[2][3]);
            model[0][3] = 0.0; model[1][3] = 0.0; model[2][3] = 0.0;
            vec4 world = model * vec4(vertexPosition, 1.0);
            // Shapes are baked into meshes, so instances carry only turns, uniform scale and the odd
            // axis-aligned stretch (planks), under which face normals keep their direction.
            vec3 n = normalize(mat3(model) * vertexNormal);
        #endif
            float sun = max(dot(n, -sunDirection), 0.0);
            // Hemisphere ambient: cool from the sky above, earthy bounce from below.
            vec3 ambient = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
            fragLit = vertexColor.rgb * tint * (ambient + sunColor * sun);
            float dist = length(world.xyz - viewPosition);
            float fog = clamp((dist - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            fragFog = fog * fog * (3.0 - 2.0 * fog);
        #ifdef TEXTURED
            fragTexCoord = vertexTexCoord;
        #endif
            gl_Position = mvp * world;
        }
        """;

    private const string WorldFragmentBody = """
        flat in vec3 fragLit;
        in float fragFog;
        #ifdef TEXTURED
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        #endif
        uniform vec4 colDiffuse;
        uniform vec3 fogColor;

        out vec4 finalColor;

        void main()
        {
            vec3 lit = fragLit * colDiffuse.rgb;
        #ifdef TEXTURED
            lit *= texture(texture0, fragTexCoord).rgb;
        #endif
            finalColor = vec4(mix(lit, fogColor, fragFog), 1.0);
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
