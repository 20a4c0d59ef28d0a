namespace Zorvik.Desktop;

/// <summary>GLSL 330 sources of the scene shaders.</summary>
internal static class Shaders
{
    // Every shape is drawn instanced. The per-instance matrix carries the instance colour in its
    // last row (unused by affine transforms), which is reset to (0,0,0,1) before use. All shaders
    // put the instance matrix at the same fixed attribute slots, clear of the mesh's own slots:
    // the per-instance setting of a slot stays with the mesh, so sharing one would break the mesh.
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        layout(location = 8) in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform vec2 tiling;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambient;
        uniform float twoSided;
        uniform vec3 viewPos;
        uniform float fogDensity;
        out vec3 fragLight;
        out float fragFog;
        out vec3 fragPos;
        out vec2 fragUv;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            mat4 m = instanceTransform;
            fragColor = vec4(m[0][3], m[1][3], m[2][3], m[3][3]);
            m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
            vec4 world = m * vec4(vertexPosition, 1.0);
            // Inverse-transpose of rotation*scale without a matrix inverse: divide by the squared axis lengths.
            vec3 inv = vec3(1.0 / max(dot(m[0].xyz, m[0].xyz), 1e-10),
                            1.0 / max(dot(m[1].xyz, m[1].xyz), 1e-10),
                            1.0 / max(dot(m[2].xyz, m[2].xyz), 1e-10));
            fragNormal = mat3(m) * (vertexNormal * inv);
            fragPos = world.xyz;
            fragUv = vertexTexCoord * tiling;
            // Sun and ambient are lit per vertex (exact for flat faces, and cheap on software GL).
            vec3 nn = normalize(fragNormal);
            float d = dot(nn, -sunDir);
            vec3 l = ambient + sunColor * mix(max(d, 0.0), abs(d), twoSided);
            // A soft shoulder so that bright light on pale walls does not clip to flat white.
            fragLight = mix(l, 0.8 + 0.25 * (1.0 - exp(-(l - 0.8) / 0.25)), step(0.8, l));
            fragFog = fogDensity > 0.0 ? exp(-fogDensity * length(viewPos - fragPos)) : 1.0;
            gl_Position = mvp * world;
        }
        """;

    /// <summary>
    /// The lit fragment shader in the form a group needs: software GL runs both sides of a branch,
    /// so texturing and lamp lighting are compiled in only where they are used.
    /// </summary>
    public static string LitFragment(bool textured, bool pointLights) =>
        LitFragmentSource.Replace("#version 330", "#version 330\n" + (textured ? "#define TEXTURED\n" : "") + (pointLights ? "#define POINT_LIGHTS\n" : ""), StringComparison.Ordinal);

    private const string LitFragmentSource = """
        #version 330
        in vec3 fragPos;
        in vec2 fragUv;
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec3 fragLight;
        in float fragFog;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform float unlit;
        uniform int pointCount;
        uniform vec3 pointPos[8];
        uniform vec3 pointColor[8];
        uniform float pointRange[8];
        uniform vec3 fogColor;
        out vec4 finalColor;
        void main()
        {
            vec4 base = fragColor * colDiffuse;
        #ifdef TEXTURED
            base *= texture(texture0, fragUv);
        #endif
            vec3 light = fragLight;
        #ifdef POINT_LIGHTS
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            for (int i = 0; i < pointCount; i++)
            {
                vec3 d = pointPos[i] - fragPos;
                float dist = length(d);
                float att = clamp(1.0 - dist / pointRange[i], 0.0, 1.0);
                light += pointColor[i] * att * att * max(dot(n, d / max(dist, 1e-4)), 0.0);
            }
            light = min(light, vec3(1.0));
        #endif
            vec3 rgb = mix(base.rgb * light, base.rgb, unlit);
            rgb = mix(fogColor, rgb, fragFog);
            finalColor = vec4(rgb, base.a);
        }
        """;



    /// <summary>Flattens shapes onto the floor plane along the sun's direction: a cheap planar shadow.</summary>
    public const string ShadowVertex = """
        #version 330
        in vec3 vertexPosition;
        layout(location = 8) in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform vec3 sunDir;
        uniform float planeY;
        void main()
        {
            mat4 m = instanceTransform;
            m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
            vec4 world = m * vec4(vertexPosition, 1.0);
            float h = max(world.y - planeY, 0.0);
            vec3 p = world.xyz + sunDir * (h / max(-sunDir.y, 0.2));
            p.y = planeY;
            gl_Position = mvp * vec4(p, 1.0);
        }
        """;

    public const string ShadowFragment = """
        #version 330
        uniform vec4 shadowColor;
        out vec4 finalColor;
        void main() { finalColor = shadowColor; }
        """;

    /// <summary>Flat colour for outlines (the colour rides in the instance matrix like the lit shader's).</summary>
    public const string FlatVertex = """
        #version 330
        in vec3 vertexPosition;
        layout(location = 8) in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec4 fragColor;
        void main()
        {
            mat4 m = instanceTransform;
            fragColor = vec4(m[0][3], m[1][3], m[2][3], m[3][3]);
            m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
            gl_Position = mvp * (m * vec4(vertexPosition, 1.0));
        }
        """;

    public const string FlatFragment = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main() { finalColor = fragColor; }
        """;

    /// <summary>The lit shader for merged static geometry: positions and normals already in world space, colour per vertex.</summary>
    public const string LitMergedVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform vec2 tiling;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambient;
        uniform float twoSided;
        uniform vec3 viewPos;
        uniform float fogDensity;
        out vec3 fragLight;
        out float fragFog;
        out vec3 fragPos;
        out vec2 fragUv;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            fragColor = vertexColor;
            fragNormal = vertexNormal;
            fragPos = vertexPosition;
            fragUv = vertexTexCoord * tiling;
            // Sun and ambient are lit per vertex (exact for flat faces, and cheap on software GL).
            vec3 nn = normalize(fragNormal);
            float d = dot(nn, -sunDir);
            vec3 l = ambient + sunColor * mix(max(d, 0.0), abs(d), twoSided);
            // A soft shoulder so that bright light on pale walls does not clip to flat white.
            fragLight = mix(l, 0.8 + 0.25 * (1.0 - exp(-(l - 0.8) / 0.25)), step(0.8, l));
            fragFog = fogDensity > 0.0 ? exp(-fogDensity * length(viewPos - fragPos)) : 1.0;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string ShadowMergedVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        uniform vec3 sunDir;
        uniform float planeY;
        void main()
        {
            float h = max(vertexPosition.y - planeY, 0.0);
            vec3 p = vertexPosition + sunDir * (h / max(-sunDir.y, 0.2));
            p.y = planeY;
            gl_Position = mvp * vec4(p, 1.0);
        }
        """;

    /// <summary>
    /// Merged static geometry whose lamp light was worked out per vertex when it was merged (it
    /// rides in the tangent attribute); sun, ambient and fog are per vertex here, so the fragment
    /// stage only multiplies. Small and mid-sized shapes use it: their faces are too small for a
    /// lamp's falloff to show across them.
    /// </summary>
    public const string LitBakedVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in vec4 vertexTangent;
        uniform mat4 mvp;
        uniform vec2 tiling;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambient;
        uniform vec3 viewPos;
        uniform float fogDensity;
        uniform float unlit;
        out vec4 fragColor;
        out vec3 fragLight;
        out float fragFog;
        out vec2 fragUv;
        void main()
        {
            fragColor = vertexColor;
            fragUv = vertexTexCoord * tiling;
            float d = dot(normalize(vertexNormal), -sunDir);
            vec3 l = ambient + sunColor * max(d, 0.0);
            l = mix(l, 0.8 + 0.25 * (1.0 - exp(-(l - 0.8) / 0.25)), step(0.8, l));
            l = min(l + vertexTangent.xyz, vec3(1.0));
            fragLight = mix(l, vec3(1.0), unlit);
            fragFog = fogDensity > 0.0 ? exp(-fogDensity * length(viewPos - vertexPosition)) : 1.0;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public static string LitBakedFragment(bool textured) =>
        LitBakedFragmentSource.Replace("#version 330", "#version 330\n" + (textured ? "#define TEXTURED\n" : ""), StringComparison.Ordinal);

    private const string LitBakedFragmentSource = """
        #version 330
        in vec4 fragColor;
        in vec3 fragLight;
        in float fragFog;
        in vec2 fragUv;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 fogColor;
        out vec4 finalColor;
        void main()
        {
            vec4 base = fragColor * colDiffuse;
        #ifdef TEXTURED
            base *= texture(texture0, fragUv);
        #endif
            finalColor = vec4(mix(fogColor, base.rgb * fragLight, fragFog), base.a);
        }
        """;

    /// <summary>
    /// Far small shapes as one quad each, turned to the eye and sized to the shape's outline as seen
    /// from there: its width across the view, its height foreshortened plus the top seen from above.
    /// The quad stands at the shape's front, so a label band (a little wider) lies over its pack.
    /// Attributes as the billboard merger packs them; a negative height marks a round shape.
    /// </summary>
    public const string BillboardVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec2 vertexTexCoord2;
        in vec4 vertexColor;
        in vec4 vertexTangent;
        uniform mat4 mvp;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambient;
        uniform vec3 viewPos;
        uniform float fogDensity;
        uniform float unlit;
        out vec4 fragColor;
        out vec3 fragLight;
        out float fragFog;
        void main()
        {
            vec3 c = vertexPosition;
            vec3 toEye = viewPos - c;
            float dist = max(length(toEye), 1e-4);
            vec3 v = toEye / dist;
            vec3 across = vec3(v.x, 0.0, v.z);
            float fl = length(across);
            vec3 h = fl > 1e-4 ? across / fl : vec3(0.0, 0.0, 1.0);
            vec3 right = vec3(h.z, 0.0, -h.x);
            vec3 ax = vertexNormal;
            vec3 az = vec3(vertexTexCoord2.x, 0.0, vertexTexCoord2.y);
            bool round = vertexTangent.w < 0.0;
            float height = abs(vertexTangent.w);
            float width = round ? length(ax) : abs(dot(ax, right)) + abs(dot(az, right));
            float depth = round ? length(ax) : abs(dot(ax, h)) + abs(dot(az, h));
            float sinE = abs(v.y), cosE = fl;
            vec3 up = normalize(cross(v, right));
            vec3 centre = c + h * (0.5 * depth);
            vec3 world = centre + right * (vertexTexCoord.x * width) + up * (vertexTexCoord.y * (height * cosE + depth * sinE));
            fragColor = vertexColor;
            vec3 n = normalize(h + vec3(0.0, sinE, 0.0));
            float d = dot(n, -sunDir);
            vec3 l = ambient + sunColor * max(d, 0.0);
            l = mix(l, 0.8 + 0.25 * (1.0 - exp(-(l - 0.8) / 0.25)), step(0.8, l));
            l = min(l + vertexTangent.xyz, vec3(1.0));
            fragLight = mix(l, vec3(1.0), unlit);
            fragFog = fogDensity > 0.0 ? exp(-fogDensity * dist) : 1.0;
            gl_Position = mvp * vec4(world, 1.0);
        }
        """;
}
