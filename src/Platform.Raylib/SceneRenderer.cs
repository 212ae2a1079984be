using System.Numerics;
using Platform.Rendering;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using RMesh = Raylib_cs.Mesh;
using RMaterial = Raylib_cs.Material;

namespace Platform.Raylib;

/// <summary>
/// Draws a world's 3D scene through its main camera and first light: opaque meshes grouped into instanced draws,
/// see-through meshes far to near with blending, then particles and trails. Owns the GPU copies of the meshes
/// (uploaded once each) and the lit shaders; make it after the window opens and dispose it before the window closes.
/// </summary>
public sealed unsafe class SceneRenderer : IDisposable
{
    private const int CullFront = 0, CullBack = 1, GlTriangles = 0x0004;

    private readonly Dictionary<int, RMesh> gpuMeshes = new();
    private readonly RenderQueue queue = new();
    private readonly List<RibbonVertex> ribbon = new();
    private Matrix4x4[] glMatrices = new Matrix4x4[64];
    private readonly ShaderSet plain, instanced;
    private bool disposed;

    public SceneRenderer()
    {
        plain = new ShaderSet(LitShader.Vertex, instancedShader: false);
        instanced = new ShaderSet(LitShader.VertexInstanced, instancedShader: true);
        UseInstancing = instanced.Valid && Environment.GetEnvironmentVariable("VENDRIL_NO_INSTANCING") != "1";
        if (!plain.Valid) Log.Error("The lit shader did not compile; the scene is drawn unlit.");
    }

    /// <summary>Draws each opaque group with one instanced call (false: one call per object, for drivers that draw nothing instanced).</summary>
    public bool UseInstancing { get; set; }

    public RenderQueue Queue => queue;

    public static bool OpaqueWithoutBlending { get; set; } = true;

    /// <summary>Draw calls of the last frame.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Clears the window to the camera's background and draws the scene (inside BeginDrawing).</summary>
    public void Draw(World world, int width, int height)
    {
        DrawCalls = 0;
        var camera = Camera.Main(world);
        if (camera is null || width <= 0 || height <= 0)
        {
            Raylib_cs.Raylib.ClearBackground(new RColor(30, 30, 36, 255));
            return;
        }
        var view = ViewMath.Of(camera, width / (float)height);
        Raylib_cs.Raylib.ClearBackground(ToRaylib(camera.Background.WithAlpha(1)));
        queue.Build(world, view);

        Raylib_cs.Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, camera.FieldOfView, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(view.Projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view.View));
        // The view is a mirror (see ViewMath), so outward faces now wind clockwise on screen.
        Rlgl.SetCullFace(CullFront);

        var light = world.FindFirst<Light>();
        plain.SetFrame(light, view.Position);
        if (UseInstancing) instanced.SetFrame(light, view.Position);

        // Opaque surfaces need no blending, and without it a software rasteriser does not read the colour back.
        if (OpaqueWithoutBlending) Rlgl.DisableColorBlend();
        foreach (var batch in queue.Opaque) DrawBatch(batch);
        Rlgl.EnableColorBlend();

        Rlgl.DisableDepthMask();
        foreach (var item in queue.Transparent)
        {
            plain.SetLook(item.Material.Color, item.Material.Lit, item.Material.Emission);
            Raylib_cs.Raylib.DrawMesh(GpuMesh(item.Mesh), plain.Material, Matrix4x4.Transpose(item.World));
            DrawCalls++;
        }
        Rlgl.DisableBackfaceCulling();
        DrawParticles(world, view);
        DrawTrails(world, view);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();

        Raylib_cs.Raylib.EndMode3D();
        Rlgl.SetCullFace(CullBack);
    }

    private void DrawBatch(Batch batch)
    {
        var mesh = GpuMesh(batch.Mesh);
        var n = batch.Count;
        if (UseInstancing && n > 1)
        {
            if (glMatrices.Length < n) glMatrices = new Matrix4x4[Math.Max(n, glMatrices.Length * 2)];
            var src = batch.Matrices;
            for (var i = 0; i < n; i++) glMatrices[i] = Matrix4x4.Transpose(src[i]);
            instanced.SetLook(batch.Color, batch.Lit, batch.Emission);
            Raylib_cs.Raylib.DrawMeshInstanced(mesh, instanced.Material, glMatrices, n);
            DrawCalls++;
            return;
        }
        plain.SetLook(batch.Color, batch.Lit, batch.Emission);
        for (var i = 0; i < n; i++)
        {
            Raylib_cs.Raylib.DrawMesh(mesh, plain.Material, Matrix4x4.Transpose(batch.Matrices[i]));
            DrawCalls++;
        }
    }

    private static readonly (Vector3 Normal, float Shade)[] cubeFaces =
    [
        (Vector3.UnitY, 1f), (-Vector3.UnitY, 0.55f), (Vector3.UnitX, 0.8f), (-Vector3.UnitX, 0.8f), (Vector3.UnitZ, 0.7f), (-Vector3.UnitZ, 0.7f),
    ];

    // Particles are little axis-aligned cubes in the immediate-mode batch, lighter on top, like the rest of the scene.
    private static void DrawParticles(World world, in ViewMath view)
    {
        var emitters = Effects.For(world).Particles;
        if (emitters.Count == 0) return;
        var frustum = new Frustum(view.ViewProjection);
        Rlgl.Begin(GlTriangles);
        for (var e = 0; e < emitters.Count; e++)
        {
            var emitter = emitters[e];
            if (!emitter.IsActiveAndEnabled) continue;
            foreach (ref readonly var p in emitter.Particles)
            {
                var half = emitter.SizeOf(p) * 0.5f;
                if (half <= 0 || !frustum.Intersects(p.Position, new Vector3(half))) continue;
                var c = emitter.ColorOf(p);
                foreach (var (normal, shade) in cubeFaces)
                {
                    Rlgl.CheckRenderBatchLimit(6);
                    Rlgl.Color4f(c.R * shade, c.G * shade, c.B * shade, c.A);
                    var u = normal.Y != 0 ? Vector3.UnitX : Vector3.UnitY;
                    var v = Vector3.Cross(normal, u);
                    var center = p.Position + normal * half;
                    Quad(center + (-u - v) * half, center + (u - v) * half, center + (u + v) * half, center + (-u + v) * half);
                }
            }
        }
        Rlgl.End();
    }

    private void DrawTrails(World world, in ViewMath view)
    {
        var trails = Effects.For(world).Trails;
        if (trails.Count == 0) return;
        Rlgl.Begin(GlTriangles);
        for (var t = 0; t < trails.Count; t++)
        {
            var trail = trails[t];
            if (!trail.IsActiveAndEnabled) continue;
            var n = trail.BuildRibbon(view.Position, ribbon);
            for (var i = 0; i + 3 < n; i += 2)
            {
                Rlgl.CheckRenderBatchLimit(6);
                Vertex(ribbon[i]); Vertex(ribbon[i + 1]); Vertex(ribbon[i + 3]);
                Vertex(ribbon[i]); Vertex(ribbon[i + 3]); Vertex(ribbon[i + 2]);
            }
        }
        Rlgl.End();
    }

    private static void Vertex(RibbonVertex v)
    {
        Rlgl.Color4f(v.Color.R, v.Color.G, v.Color.B, v.Color.A);
        Rlgl.Vertex3f(v.Position.X, v.Position.Y, v.Position.Z);
    }

    private static void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        Rlgl.Vertex3f(a.X, a.Y, a.Z); Rlgl.Vertex3f(b.X, b.Y, b.Z); Rlgl.Vertex3f(c.X, c.Y, c.Z);
        Rlgl.Vertex3f(a.X, a.Y, a.Z); Rlgl.Vertex3f(c.X, c.Y, c.Z); Rlgl.Vertex3f(d.X, d.Y, d.Z);
    }

    /// <summary>The GPU copy of <paramref name="mesh"/>, uploaded on first use.</summary>
    private RMesh GpuMesh(Rendering.Mesh mesh)
    {
        if (gpuMeshes.TryGetValue(mesh.Id, out var gpu)) return gpu;
        gpu = new RMesh(mesh.Vertices.Length, mesh.Indices.Length / 3);
        gpu.AllocVertices();
        gpu.AllocNormals();
        gpu.AllocIndices();
        mesh.Vertices.AsSpan().CopyTo(gpu.VerticesAs<Vector3>());
        mesh.Normals.AsSpan().CopyTo(gpu.NormalsAs<Vector3>());
        mesh.Indices.AsSpan().CopyTo(gpu.IndicesAs<ushort>());
        if (mesh.Colors is { } colors)
        {
            gpu.AllocColors();
            var dst = gpu.ColorsAs<RColor>();
            for (var i = 0; i < colors.Length && i < dst.Length; i++) dst[i] = ToRaylib(colors[i]);
        }
        Raylib_cs.Raylib.UploadMesh(ref gpu, false);
        gpuMeshes.Add(mesh.Id, gpu);
        return gpu;
    }

    public int UploadedMeshes => gpuMeshes.Count;

    public static RColor ToRaylib(Color c) => new(
        (byte)Math.Clamp(MathF.Round(c.R * 255), 0, 255), (byte)Math.Clamp(MathF.Round(c.G * 255), 0, 255),
        (byte)Math.Clamp(MathF.Round(c.B * 255), 0, 255), (byte)Math.Clamp(MathF.Round(c.A * 255), 0, 255));

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var m in gpuMeshes.Values) Raylib_cs.Raylib.UnloadMesh(m);
        gpuMeshes.Clear();
        plain.Dispose();
        instanced.Dispose();
    }

    /// <summary>One lit shader with its material and the uniform locations it is fed through.</summary>
    private sealed class ShaderSet : IDisposable
    {
        private readonly Shader shader;
        private readonly int lightDirection, lightColor, ambientColor, viewPosition, lit, emission;
        private RMaterial material;
        private float lastLit = -1, lastEmission = -1;

        public ShaderSet(string vertex, bool instancedShader)
        {
            shader = Raylib_cs.Raylib.LoadShaderFromMemory(vertex, LitShader.Fragment);
            Valid = shader.Id != Rlgl.GetShaderIdDefault() && shader.Id != 0;
            if (Valid && instancedShader)
            {
                // raylib feeds instance matrices through the attribute at the model-matrix slot.
                var loc = Raylib_cs.Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
                shader.Locs[(int)ShaderLocationIndex.MatrixModel] = loc;
                Valid = loc >= 0;
            }
            lightDirection = Raylib_cs.Raylib.GetShaderLocation(shader, "lightDirection");
            lightColor = Raylib_cs.Raylib.GetShaderLocation(shader, "lightColor");
            ambientColor = Raylib_cs.Raylib.GetShaderLocation(shader, "ambientColor");
            viewPosition = Raylib_cs.Raylib.GetShaderLocation(shader, "viewPosition");
            lit = Raylib_cs.Raylib.GetShaderLocation(shader, "lit");
            emission = Raylib_cs.Raylib.GetShaderLocation(shader, "emission");
            material = Raylib_cs.Raylib.LoadMaterialDefault();
            material.Shader = shader;
        }

        public bool Valid { get; }

        public RMaterial Material => material;

        public void SetFrame(Light? light, Vector3 cameraPosition)
        {
            if (!Valid) return;
            var dir = light?.Transform.Forward ?? Vector3.Normalize(new Vector3(-0.3f, -1f, 0.5f));
            var color = light is null ? new Vector3(1f) : new Vector3(light.Color.R, light.Color.G, light.Color.B) * light.Intensity;
            var ambient = light?.Ambient ?? new Color(0.45f, 0.47f, 0.55f);
            Raylib_cs.Raylib.SetShaderValue(shader, lightDirection, dir, ShaderUniformDataType.Vec3);
            Raylib_cs.Raylib.SetShaderValue(shader, lightColor, color, ShaderUniformDataType.Vec3);
            Raylib_cs.Raylib.SetShaderValue(shader, ambientColor, new Vector3(ambient.R, ambient.G, ambient.B), ShaderUniformDataType.Vec3);
            Raylib_cs.Raylib.SetShaderValue(shader, viewPosition, cameraPosition, ShaderUniformDataType.Vec3);
        }

        public void SetLook(Color color, bool isLit, float glow)
        {
            material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRaylib(color);
            if (!Valid) return;
            var l = isLit ? 1f : 0f;
            if (l != lastLit) { lastLit = l; Raylib_cs.Raylib.SetShaderValue(shader, lit, l, ShaderUniformDataType.Float); }
            if (glow != lastEmission) { lastEmission = glow; Raylib_cs.Raylib.SetShaderValue(shader, emission, glow, ShaderUniformDataType.Float); }
        }

        public void Dispose()
        {
            // The material's shader is unloaded here; raylib's default texture stays.
            if (Valid || shader.Id != Rlgl.GetShaderIdDefault()) Raylib_cs.Raylib.UnloadShader(shader);
            Raylib_cs.Raylib.MemFree(material.Maps);
        }
    }
}
