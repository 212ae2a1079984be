namespace Platform.Raylib;

/// <summary>
/// The GLSL of the scene's look: one directional light with a soft wrap, ambient light that is brighter on faces
/// turned up (sky) than down (ground), and a faint rim towards the camera, so low-poly faces read clearly.
/// </summary>
internal static class LitShader
{
    // The meshes are flat-shaded (each face has its own vertices and normal), so lighting each vertex gives the same
    // picture as lighting each pixel, at a fraction of the cost on a software rasteriser; the colour is passed flat,
    // one a triangle, which spares the rasteriser the interpolation too.
    private const string VertexCommon = """
        #version 330
        #define FLAT flat
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform vec4 colDiffuse;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform vec3 viewPosition;
        uniform float lit;
        uniform float emission;
        FLAT out vec4 fragColor;

        // Normals go through the inverse transpose of the model's 3x3; for rotation times scale that is the matrix
        // with each column divided by its squared length, cheaper than inverse().
        vec4 shade(mat4 model, vec3 world)
        {
            mat3 m = mat3(model);
            vec3 s2 = max(vec3(dot(m[0], m[0]), dot(m[1], m[1]), dot(m[2], m[2])), vec3(1e-8));
            vec3 n = normalize(m * (vertexNormal / s2));
            vec4 base = colDiffuse * vertexColor;
            vec3 toLight = -normalize(lightDirection);
            float wrap = max((dot(n, toLight) + 0.15) / 1.15, 0.0);
            float sky = 0.5 + 0.5 * n.y;
            vec3 ambient = ambientColor * (0.6 + 0.4 * sky);
            vec3 toView = normalize(viewPosition - world);
            float rim = pow(1.0 - max(dot(n, toView), 0.0), 3.0) * 0.12;
            vec3 shaded = base.rgb * (ambient + lightColor * wrap * 0.62) + vec3(rim);
            return vec4(mix(base.rgb, shaded, lit) + base.rgb * emission, base.a);
        }
        """;

    /// <summary>The same with the colour blended across each triangle, for meshes with colour gradients (soft shadows).</summary>
    public static string Smooth(string source) => source.Replace("#define FLAT flat", "#define FLAT", StringComparison.Ordinal);

    public const string Vertex = VertexCommon + """

        uniform mat4 matModel;
        void main()
        {
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            fragColor = shade(matModel, world.xyz);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string VertexInstanced = VertexCommon + """

        in mat4 instanceTransform;
        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            fragColor = shade(instanceTransform, world.xyz);
            gl_Position = mvp * world;
        }
        """;

    public const string Fragment = """
        #version 330
        #define FLAT flat
        FLAT in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragColor;
        }
        """;
}
