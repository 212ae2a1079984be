namespace Platform.Raylib;

/// <summary>
/// The GLSL of the scene's look: one directional light with a soft wrap, ambient light that is brighter on faces
/// turned up (sky) than down (ground), and a faint rim towards the camera, so low-poly faces read clearly.
/// </summary>
internal static class LitShader
{
    private const string VertexCommon = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec4 fragColor;
        """;

    // Normals go through the inverse transpose of the model's 3x3; for rotation times scale that is the matrix with
    // each column divided by its squared length, which is cheaper than inverse() on every vertex.
    public const string Vertex = VertexCommon + """

        uniform mat4 matModel;
        void main()
        {
            mat3 m = mat3(matModel);
            vec3 s2 = max(vec3(dot(m[0], m[0]), dot(m[1], m[1]), dot(m[2], m[2])), vec3(1e-8));
            fragNormal = m * (vertexNormal / s2);
            fragPosition = (matModel * vec4(vertexPosition, 1.0)).xyz;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string VertexInstanced = VertexCommon + """

        in mat4 instanceTransform;
        void main()
        {
            mat3 m = mat3(instanceTransform);
            vec3 s2 = max(vec3(dot(m[0], m[0]), dot(m[1], m[1]), dot(m[2], m[2])), vec3(1e-8));
            fragNormal = m * (vertexNormal / s2);
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            fragColor = vertexColor;
            gl_Position = mvp * world;
        }
        """;

    public const string Fragment = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform vec4 colDiffuse;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform vec3 viewPosition;
        uniform float lit;
        uniform float emission;
        out vec4 finalColor;
        void main()
        {
            vec4 base = colDiffuse * fragColor;
            vec3 n = normalize(fragNormal);
            vec3 toLight = -normalize(lightDirection);
            float wrap = max((dot(n, toLight) + 0.15) / 1.15, 0.0);
            float sky = 0.5 + 0.5 * n.y;
            vec3 ambient = ambientColor * (0.7 + 0.45 * sky);
            vec3 toView = normalize(viewPosition - fragPosition);
            float rim = pow(1.0 - max(dot(n, toView), 0.0), 3.0) * 0.12;
            vec3 shaded = base.rgb * (ambient + lightColor * wrap * 0.7) + vec3(rim);
            vec3 rgb = mix(base.rgb, shaded, lit) + base.rgb * emission;
            finalColor = vec4(rgb, base.a);
        }
        """;
}
