namespace Platform.Raylib;

/// <summary>
/// The GLSL of the scene's look: one directional light with a soft wrap, ambient light that is brighter on faces
/// turned up (sky) than down (ground), and a faint rim towards the camera, so low-poly faces read clearly. One
/// source, compiled in variants: instanced or not, with or without the light's shadow map, colour flat or smooth,
/// and a depth-only variant that draws the shadow maps themselves (one of the casters that stand still, and its copy
/// with those that move drawn over it).
/// </summary>
internal static class LitShader
{
    [Flags]
    public enum Variant
    {
        None = 0,

        /// <summary>Placement from the per-instance matrix attribute instead of the model matrix uniform.</summary>
        Instanced = 1,

        /// <summary>Darkens what the light's shadow map says is hidden from the light.</summary>
        Shadows = 2,

        /// <summary>Colour blended across each triangle (for vertex-colour gradients) instead of one a triangle.</summary>
        Smooth = 4,

        /// <summary>Writes depth only, for the shadow map.</summary>
        Depth = 8,

        /// <summary>With <see cref="Depth"/>: drawn nearer the light by the lit shader's bias, to count what lies in the map's shadow.</summary>
        Probe = 16,
    }

    // The meshes are flat-shaded (each face has its own vertices and normal), so lighting each vertex gives the same
    // picture as lighting each pixel, at a fraction of the cost on a software rasteriser; the colour is passed flat,
    // one a triangle, which spares the rasteriser the interpolation too.
    private const string VertexBody = """
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        #ifdef INSTANCED
        // raylib binds the mesh's own attributes to locations 0-7 and leaves the instance matrices' attribute
        // switched on in the mesh's vertex array after an instanced draw. Left to the linker, a variant that reads
        // few attributes (the depth one) would get its matrices at 1-4, over the mesh's normals and colours, and
        // every later draw of the mesh would read one instance's matrix as its normal and colour. A slot of its
        // own, past raylib's, keeps each variant's matrices off the mesh's attributes.
        layout(location = 8) in mat4 instanceTransform;
        #else
        uniform mat4 matModel;
        #endif
        uniform vec4 colDiffuse;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform vec3 viewPosition;
        uniform float lit;
        uniform float emission;
        COLOUR out vec4 fragColor;
        #ifdef SHADOWS
        uniform mat4 lightViewProjection;
        COLOUR out vec3 fragDirect;
        out vec3 fragShadow;
        #endif

        void main()
        {
        #ifdef INSTANCED
            mat4 model = instanceTransform;
        #else
            mat4 model = matModel;
        #endif
            vec4 world = model * vec4(vertexPosition, 1.0);
        #ifdef INSTANCED
            gl_Position = mvp * world;
        #else
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        #endif
        #ifdef PROBE
            gl_Position.z -= 2.0 * SHADOW_BIAS * gl_Position.w;
        #endif
        #ifndef DEPTH
            // Normals go through the inverse transpose of the model's 3x3; for rotation times scale that is the
            // matrix with each column divided by its squared length, cheaper than inverse().
            mat3 m = mat3(model);
            vec3 s2 = max(vec3(dot(m[0], m[0]), dot(m[1], m[1]), dot(m[2], m[2])), vec3(1e-8));
            vec3 n = normalize(m * (vertexNormal / s2));
            vec4 base = colDiffuse * vertexColor;
            // The light's direction comes normalised.
            vec3 toLight = -lightDirection;
            float facing = dot(n, toLight);
            float wrap = max((facing + 0.15) / 1.15, 0.0);
            float sky = 0.5 + 0.5 * n.y;
            vec3 ambient = ambientColor * (0.6 + 0.4 * sky);
            vec3 toView = normalize(viewPosition - world.xyz);
            float away = 1.0 - max(dot(n, toView), 0.0);
            float rim = away * away * away * 0.12;
            vec3 direct = base.rgb * lightColor * wrap * 0.62;
            vec3 shaded = base.rgb * ambient + direct + vec3(rim);
            fragColor = vec4(mix(base.rgb, shaded, lit) + base.rgb * emission, base.a);
        #ifdef SHADOWS
            // Faces turned from the light are dark already: only faces it reaches lose their direct light in the
            // map's shadow. The choice rides with the flat colour, from the triangle's last corner; the place in the
            // map is the corner's own, so a corner shared by two triangles gives each the same place.
            fragDirect = facing > 0.0 ? direct * lit : vec3(0.0);
            vec4 s = lightViewProjection * world;
            fragShadow = s.xyz / s.w * 0.5 + 0.5;
        #endif
        #endif
        }
        """;

    private const string FragmentBody = """
        COLOUR in vec4 fragColor;
        #ifdef SHADOWS
        COLOUR in vec3 fragDirect;
        in vec3 fragShadow;
        uniform sampler2DShadow shadowMap;
        uniform float shadowStrength;
        #endif
        out vec4 finalColor;
        void main()
        {
        #ifdef DEPTH
            finalColor = vec4(1.0);
        #else
            finalColor = fragColor;
        #ifdef SHADOWS
            if (fragShadow.x > 0.0 && fragShadow.x < 1.0 && fragShadow.y > 0.0 && fragShadow.y < 1.0 && fragShadow.z < 1.0)
            {
                // The map compares with a bias against acne; linear filtering gives a soft 2x2 edge.
                vec3 at = vec3(fragShadow.xy, fragShadow.z - SHADOW_BIAS);
                float lightSees = texture(shadowMap, at);
                finalColor.rgb -= fragDirect * (1.0 - lightSees) * shadowStrength;
            }
        #endif
        #endif
        }
        """;

    public static string Vertex(Variant v) => Header(v) + VertexBody;

    public static string Fragment(Variant v) => Header(v) + FragmentBody;

    private static string Header(Variant v)
    {
        var h = "#version 330\n#define SHADOW_BIAS 0.0015\n";
        if (v.HasFlag(Variant.Instanced)) h += "#define INSTANCED\n";
        if (v.HasFlag(Variant.Shadows) && !v.HasFlag(Variant.Depth)) h += "#define SHADOWS\n";
        if (v.HasFlag(Variant.Depth)) h += "#define DEPTH\n";
        if (v.HasFlag(Variant.Probe)) h += "#define PROBE\n";
        h += v.HasFlag(Variant.Smooth) ? "#define COLOUR\n" : "#define COLOUR flat\n";
        return h;
    }
}
