using System.Numerics;
using Platform.Rendering;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using RMaterial = Raylib_cs.Material;
using RMesh = Raylib_cs.Mesh;

namespace Platform.Raylib;

/// <summary>
/// Draws a world's 3D scene through its main camera and first light: opaque meshes in groups of one mesh and one
/// look, a draw call a group (see <see cref="BatchMode"/>), tall things before the ground; see-through meshes far to
/// near with blending; then particles and trails. Owns the GPU copies of the meshes (uploaded once each, keyed by
/// the mesh) and the lit shaders; make it after the window opens and dispose it before the window closes.
/// </summary>
public sealed unsafe partial class SceneRenderer : IDisposable
{
    private const int CullFront = 0, CullBack = 1, GlTriangles = 0x0004;

    private readonly Dictionary<int, RMesh> gpuMeshes = new();
    private readonly RenderQueue queue = new();
    private readonly MergedMeshes merged = new();
    private readonly ClusteredMeshes clustered = new();
    private readonly MeshCalls calls = new();
    private Frustum viewFrustum;
    private readonly List<RibbonVertex> ribbon = new();
    private Matrix4x4[] glMatrices = new Matrix4x4[64];
    private readonly ShaderSet plain, instanced, smooth, smoothInstanced, plainShadowed, instancedShadowed, depth, depthInstanced, probe;
    private readonly ShadowReceivers receivers = new();
    private readonly RenderQueue casters = new() { OccludersFirst = false, GroupSlot = 1 };
    private ShadowMap? shadowMap;
    private readonly MergedMeshes shadowMerged = new();
    private readonly ShadowCache shadowCache = new();
    private ShadowMap? stillMap;
    private bool movingShadows;
    private long movingDrawn;

    /// <summary>
    /// Triangles of the opaque pass sent before they are handed to the graphics library to draw (see <see cref="Draw"/>).
    /// </summary>
    public const int HandOverTriangles = 8000;

    /// <summary>Frames between two drawings of the moving casters' map.</summary>
    public const int MovingShadowInterval = 2;
    private bool shadowsBroken;
    private bool disposed;
    private long frameStamp;

    public SceneRenderer()
    {
        plain = new ShaderSet(LitShader.Variant.None);
        instanced = new ShaderSet(LitShader.Variant.Instanced);
        smooth = new ShaderSet(LitShader.Variant.Smooth);
        smoothInstanced = new ShaderSet(LitShader.Variant.Smooth | LitShader.Variant.Instanced);
        plainShadowed = new ShaderSet(LitShader.Variant.Shadows);
        instancedShadowed = new ShaderSet(LitShader.Variant.Shadows | LitShader.Variant.Instanced);
        depth = new ShaderSet(LitShader.Variant.Depth);
        depthInstanced = new ShaderSet(LitShader.Variant.Depth | LitShader.Variant.Instanced);
        probe = new ShaderSet(LitShader.Variant.Depth | LitShader.Variant.Probe);
        Mode = ModeFromEnvironment();
        if (Mode == BatchMode.Instanced && !instanced.Valid) Mode = BatchMode.PerObject;
        if (!plain.Valid) Log.Error("The lit shader did not compile; the scene is drawn unlit.");
    }

    /// <summary>
    /// How groups of opaque objects that share a mesh and a look are drawn. <c>NO_INSTANCING=1</c> in the
    /// environment, after the game's prefix (<see cref="GameIdentity.EnvironmentPrefix"/>), picks
    /// <see cref="BatchMode.PerObject"/> (for drivers on which instanced draws show nothing), and
    /// <c>BATCHING=instanced</c> <see cref="BatchMode.Instanced"/>.
    /// </summary>
    public enum BatchMode
    {
        /// <summary>Copies of small meshes are placed on the CPU into one buffer a group, kept while nothing moves, and drawn in one call; larger meshes are instanced.</summary>
        Merged,

        /// <summary>One instanced call a group.</summary>
        Instanced,

        /// <summary>One call an object.</summary>
        PerObject,
    }

    public BatchMode Mode { get; set; }

    public static BatchMode ModeFromEnvironment() =>
        GameIdentity.Current.Environment("NO_INSTANCING") == "1" ? BatchMode.PerObject
        : string.Equals(GameIdentity.Current.Environment("BATCHING"), "instanced", StringComparison.OrdinalIgnoreCase) ? BatchMode.Instanced
        : BatchMode.Merged;

    /// <summary>Meshes of up to this many vertices are merged in <see cref="BatchMode.Merged"/>; larger ones are instanced.</summary>
    public const int MergeMaxVertices = 512;

    public RenderQueue Queue => queue;

    /// <summary>Draw calls of the last frame.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Triangles sent to be drawn in the camera's view in the last frame (the shadow maps apart).</summary>
    public int Triangles { get; private set; }

    /// <summary>Triangles sent into the shadow maps in the last frame (none on a frame that kept both maps).</summary>
    public int ShadowTriangles { get; private set; }

    /// <summary>
    /// The renderer's own work on the CPU in the last frame, in milliseconds: working out what to draw (the queues,
    /// the shadow casters' sort) and placing merged copies, without the graphics library's own calls.
    /// </summary>
    public double CpuMilliseconds => cpuTicks * 1000.0 / System.Diagnostics.Stopwatch.Frequency;

    private long cpuTicks;
    private int triangles;

    /// <summary>Clears the window to the camera's background and draws the scene (inside BeginDrawing).</summary>
    public void Draw(World world, int width, int height)
    {
        DrawCalls = 0;
        OutsideShadowMap = 0;
        Triangles = ShadowTriangles = 0;
        triangles = 0;
        cpuTicks = 0;
        frameStamp++;
        var camera = Camera.Main(world);
        if (camera is null || width <= 0 || height <= 0)
        {
            Raylib_cs.Raylib.ClearBackground(new RColor(30, 30, 36, 255));
            return;
        }
        var view = ViewMath.Of(camera, width / (float)height);
        viewFrustum = new Frustum(view.ViewProjection);
        clustered.BeginFrame();
        var light = Light.Main(world);
        // The view's queue and the shadow casters' are worked out in one walk over the renderers.
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        ViewMath? shadowView = null;
        if (light is { Shadows: true } && ShadowMapsReady())
        {
            var lightView = StillShadowView(light, ShadowView(light, view, ShadowMapSize));
            // The casters are those of the still map's wider square: it holds them all while the camera moves on.
            RenderQueue.Build(world, queue, view, casters, stillView);
            shadowCache.Sort(casters.Opaque, stillView.ViewProjection);
            shadowView = lightView;
        }
        else queue.Build(world, view);
        cpuTicks += System.Diagnostics.Stopwatch.GetTimestamp() - started;
        if (shadowView is { } drawn)
        {
            DrawShadowMaps(drawn);
            shadowBox = new Frustum(drawn.ViewProjection);
            receivers.Begin(stillMap!, stillView.ViewProjection, StillShadowRedraws);
            if (movingShadows) foreach (var b in movers) receivers.AddMovers(b);
            ProbeStillShadows();
        }

        Raylib_cs.Raylib.ClearBackground(ToRaylib(camera.Background.WithAlpha(1)));

        Raylib_cs.Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, camera.FieldOfView, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(view.Projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view.View));
        // The view is a mirror (see ViewMath), so outward faces now wind clockwise on screen.
        Rlgl.SetCullFace(CullFront);

        var (single, grouped) = shadowView is null ? (plain, instanced) : (plainShadowed, instancedShadowed);
        single.SetFrame(light, view.Position);
        if (grouped.Valid) grouped.SetFrame(light, view.Position);
        if (shadowView is { } sv)
        {
            single.SetShadows(shadowMap!, sv.ViewProjection, light!.ShadowStrength);
            grouped.SetShadows(shadowMap!, sv.ViewProjection, light.ShadowStrength);
            // What lies beyond the shadow map's square is drawn without it, as the shadowed shader would draw it.
            plain.SetFrame(light, view.Position);
            if (instanced.Valid) instanced.SetFrame(light, view.Position);
        }
        if (queue.Transparent.Count > 0)
        {
            smooth.SetFrame(light, view.Position);
            smoothInstanced.SetFrame(light, view.Position);
        }

        // Opaque surfaces need no blending, and without it a software rasteriser does not read the colour back.
        Rlgl.DisableColorBlend();
        var opaque = queue.Opaque;
        var handedOver = triangles;
        for (var i = 0; i < opaque.Count; i++)
        {
            // A software rasteriser shades nothing of a frame until it is handed the frame's draws: handing them
            // over a few thousand triangles at a time lets its threads shade the first ones while the rest are
            // still being sent, instead of all of them after the last.
            if (triangles - handedOver >= HandOverTriangles)
            {
                HandOver();
                handedOver = triangles;
            }
            var batch = opaque[i];
            // Reading the shadow map is much of a pixel's cost on a software rasteriser: a group wholly outside
            // its square is drawn with the shader that does not.
            if (batch.Count == 1 && ClusteredMeshes.Takes(batch.Mesh) && single.Valid)
            {
                // A large mesh is cut at the map's edge instead.
                single.SetLook(batch.Color, batch.Lit, batch.Emission);
                if (shadowView is not null) plain.SetLook(batch.Color, batch.Lit, batch.Emission);
                DrawCalls += clustered.Draw(calls, batch.Mesh, batch.Matrices[0], single.Material, viewFrustum, view.Position,
                    shadowView is null ? null : shadowBox, plain.Material, ref triangles, ref cpuTicks,
                    shadowView is null || !ProbesShadows ? null : receivers);
            }
            else if (shadowView is null || ReachesShadowMap(batch)) DrawBatch(batch, single, grouped, merged, view.Position);
            else
            {
                DrawBatch(batch, plain, instanced, merged, view.Position);
                OutsideShadowMap++;
            }
        }
        calls.Finish();
        Rlgl.EnableColorBlend();
        if (triangles > handedOver) HandOver();

        Rlgl.DisableDepthMask();
        DrawTransparent(queue.Transparent);
        Rlgl.DisableBackfaceCulling();
        DrawParticles(world, view, light);
        DrawTrails(world, view);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();

        Raylib_cs.Raylib.EndMode3D();
        Rlgl.SetCullFace(CullBack);
        Triangles = triangles;
    }

    /// <summary>
    /// Draws the see-through meshes far to near, with smooth colours, so that a fading vertex colour fades softly.
    /// Copies of one mesh in one look that come one after another in that order (the blob shadows under a stand of
    /// trees) are drawn in one instanced call: nothing else comes between them, so the picture is the same, and a
    /// call costs a software rasteriser much of what its few triangles do.
    /// </summary>
    private void DrawTransparent(IReadOnlyList<TransparentItem> transparent)
    {
        var shader = smooth.Valid ? smooth : plain;
        var together = smoothInstanced.Valid && Mode != BatchMode.PerObject;
        for (var i = 0; i < transparent.Count; i++)
        {
            var item = transparent[i];
            var look = item.Material;
            var n = 0;
            while (together && i + n + 1 < transparent.Count && SameLook(transparent[i + n + 1], item))
            {
                if (n == 0) Place(0, item.World);
                n++;
                Place(n, transparent[i + n].World);
            }
            triangles += item.Mesh.Indices.Length / 3 * (n + 1);
            DrawCalls++;
            if (n > 0)
            {
                smoothInstanced.SetLook(look.Color, look.Lit, look.Emission);
                calls.Finish();
                Raylib_cs.Raylib.DrawMeshInstanced(GpuMesh(item.Mesh), smoothInstanced.Material, glMatrices, n + 1);
                i += n;
                continue;
            }
            shader.SetLook(look.Color, look.Lit, look.Emission);
            calls.Draw(GpuMesh(item.Mesh), shader.Material, Matrix4x4.Transpose(item.World));
        }
        calls.Finish();
    }

    private static bool SameLook(in TransparentItem a, in TransparentItem b) =>
        ReferenceEquals(a.Mesh, b.Mesh) && a.Material.Color == b.Material.Color && a.Material.Lit == b.Material.Lit
        && a.Material.Emission == b.Material.Emission;

    private void Place(int at, in Matrix4x4 world)
    {
        if (glMatrices.Length <= at) Array.Resize(ref glMatrices, glMatrices.Length * 2);
        glMatrices[at] = Matrix4x4.Transpose(world);
    }

    /// <summary>
    /// Draws the light's view of the shadow casters (sorted into those that stand still and those that move) around
    /// where the camera looks into the shadow map. Drawing the casters is the costly part on a software rasteriser,
    /// and nearly all of them stand still: those are kept in a map of their own over a wider square (see
    /// <see cref="StillShadowView"/>), drawn again only when that set or the wider square changes. The lit shader
    /// reads a copy of the part of that map under <paramref name="lightView"/>, with what moves (the train, the
    /// worker, a falling tree) drawn over it: each pixel of the picture looks up one map, and the copy costs a
    /// software rasteriser less than a second look-up over the whole picture.
    /// </summary>
    private void DrawShadowMaps(in ViewMath lightView)
    {
        var stillRedrawn = !shadowCache.StillLayerValid;
        if (stillRedrawn)
        {
            DrawCasters(stillMap!, stillView, shadowCache.Still, clear: true);
            shadowCache.StillLayerDrawn();
            StillShadowRedraws++;
        }
        // Only the movers over the square read can darken it: the light's rays keep their place in its view.
        var square = new Frustum(lightView.ViewProjection);
        lastMovers.Clear();
        lastMovers.AddRange(movers);
        movers.Clear();
        foreach (var b in shadowCache.Moving) if (Reaches(b, square)) movers.Add(b);
        var moving = movers.Count > 0;
        var moversChanged = !movers.SequenceEqual(lastMovers);
        // Each pass into a map costs a software rasteriser a flush, whatever it draws: what moves is drawn every
        // other frame (a frame late at most, a few hundredths of a unit for the worker), and at once when the set
        // of movers, the still map or the light's view changes. With nothing moving the copy is still the map
        // read: a software rasteriser reads the small map faster than its square of the wide one.
        if (stillRedrawn || moversChanged || movingView != lightView.ViewProjection
            || (moving && frameStamp - movingDrawn >= MovingShadowInterval))
        {
            if (CopyStillMap(lightView)) DrawCasters(shadowMap!, lightView, movers, clear: false);
            else
            {
                // A driver without the copy: the still casters are drawn again under the movers.
                DrawCasters(shadowMap!, lightView, shadowCache.Still, clear: true);
                DrawCasters(shadowMap!, lightView, movers, clear: false);
            }
            movingDrawn = frameStamp;
            movingView = lightView.ViewProjection;
        }
        movingShadows = moving;
    }

    private readonly List<Batch> movers = new(), lastMovers = new();
    private Matrix4x4 movingView;

    /// <summary>
    /// Asks which clusters of the large meshes in view lie in the still casters' shadow, for those not asked of this
    /// drawing of the map yet (see <see cref="ClusteredMeshes.Probe"/>). A cluster in none, and behind no mover,
    /// is drawn with the shader that does not read the map: on a software rasteriser the read is much of a
    /// pixel's cost, and much of the open ground and of the rock's tops lies in no shadow.
    /// </summary>
    private void ProbeStillShadows()
    {
        if (!ProbesShadows) return;
        var opaque = queue.Opaque;
        var begun = false;
        var stillSquare = new Frustum(stillView.ViewProjection);
        for (var i = 0; i < opaque.Count; i++)
        {
            var batch = opaque[i];
            if (batch.Count != 1 || !ClusteredMeshes.Takes(batch.Mesh) || !ReachesShadowMap(batch)
                || !clustered.NeedsProbe(batch.Mesh, batch.Matrices[0], receivers)) continue;
            if (!begun)
            {
                begun = true;
                Raylib_cs.Raylib.BeginTextureMode(stillMap!.Target);
                Rlgl.EnableDepthTest();
                Rlgl.DisableDepthMask();
                SampleQueries.DepthFunc(SampleQueries.Greater);
                Rlgl.SetCullFace(CullFront);
                Rlgl.EnableShader(probe.ShaderId);
            }
            clustered.Probe(batch.Mesh, batch.Matrices[0], receivers, probe.MvpLocation, stillSquare);
        }
        if (!begun) return;
        Rlgl.DisableShader();
        SampleQueries.DepthFunc(SampleQueries.LessOrEqual);
        Rlgl.EnableDepthMask();
        Rlgl.SetCullFace(CullBack);
        Rlgl.DisableDepthTest();
        Raylib_cs.Raylib.EndTextureMode();
    }

    private bool ProbesShadows => probe.Valid && SampleQueries.Available;

    private bool copyMissing;
    private bool castersOnly;
    private Frustum shadowBox;

    /// <summary>
    /// Triangles of large meshes drawn in the last frame with the shader that does not read the shadow map: beyond
    /// its square, or in no caster's shadow.
    /// </summary>
    public int ClusterTrianglesWithoutMap => clustered.WithoutMap;

    /// <summary>Groups of the last frame drawn without the shadow map, as they lie wholly outside its square.</summary>
    public int OutsideShadowMap { get; private set; }

    private bool ReachesShadowMap(Batch batch) => Reaches(batch, shadowBox);

    private static bool Reaches(Batch batch, in Frustum box)
    {
        var bounds = batch.Mesh.Bounds;
        for (var i = 0; i < batch.Count; i++)
        {
            var (center, extents) = Frustum.WorldBox(bounds, batch.Matrices[i]);
            if (box.Intersects(center, extents)) return true;
        }
        return false;
    }

    /// <summary>
    /// Copies the depth of the still casters' map under <paramref name="lightView"/> into the map the movers are
    /// drawn over; false when the driver cannot.
    /// </summary>
    private bool CopyStillMap(in ViewMath lightView)
    {
        if (copyMissing) return false;
        Rlgl.DrawRenderBatchActive();
        var (x, y) = StillMapTexel(lightView);
        if (ShadowMap.CopyDepth(stillMap!, x, y, shadowMap!)) return true;
        copyMissing = true;
        Log.Warning("This driver cannot copy a shadow map; what stands still is drawn again for each picture of what moves.");
        return false;
    }

    /// <summary>True when both shadow maps are made (on the first call) and the shaders that use them compiled.</summary>
    private bool ShadowMapsReady()
    {
        if (shadowsBroken || !depth.Valid || !plainShadowed.Valid) return false;
        if (shadowMap is not null && stillMap is not null) return true;
        shadowMap ??= ShadowMap.TryMake(ShadowMapSize);
        stillMap ??= ShadowMap.TryMake(StillMapSize) ?? ShadowMap.TryMake(ShadowMapSize);
        if (shadowMap is not null && stillMap is not null) return true;
        shadowsBroken = true;
        Log.Error("Shadows are off: this machine cannot make a shadow map.");
        return false;
    }

    /// <summary>How many times the map of the casters that stand still has been drawn, for tests and benchmarks.</summary>
    public int StillShadowRedraws { get; private set; }

    private void DrawCasters(ShadowMap map, in ViewMath lightView, List<Batch> groups, bool clear)
    {
        Raylib_cs.Raylib.BeginTextureMode(map.Target);
        if (clear) Raylib_cs.Raylib.ClearBackground(new RColor(255, 255, 255, 255));
        Raylib_cs.Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 45, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(lightView.Projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(lightView.View));
        // Only faces turned to the light are drawn: they are the nearest to it, and the others are dark already.
        // The light's view is a mirror too (see ViewMath).
        Rlgl.SetCullFace(CullFront);
        Rlgl.DisableColorBlend();
        var before = triangles;
        castersOnly = true;
        for (var i = 0; i < groups.Count; i++) DrawBatch(groups[i], depth, depthInstanced, shadowMerged);
        calls.Finish();
        castersOnly = false;
        ShadowTriangles += triangles - before;
        triangles = before;
        Rlgl.EnableColorBlend();
        Rlgl.SetCullFace(CullBack);
        Raylib_cs.Raylib.EndMode3D();
        Raylib_cs.Raylib.EndTextureMode();
    }

    /// <summary>Texels a side of the shadow map.</summary>
    public const int ShadowMapSize = 1024;

    /// <summary>
    /// The light's view: parallel rays along the light, over a square of twice the light's shadow distance centred
    /// near where the camera's line of sight meets the ground. The square moves in steps of
    /// <see cref="ShadowViewStep"/> texels (and whole units along the light), so that shadow edges keep still while
    /// the camera glides and the map of the casters that stand still is drawn again only now and then.
    /// </summary>
    public static ViewMath ShadowView(Light light, in ViewMath camera, int mapSize)
    {
        var forward = light.Transform.Forward;
        var rotation = LightRotation(forward);
        var half = MathF.Max(1f, light.ShadowDistance);
        var f = camera.Forward;
        var focus = f.Y < -0.05f
            ? camera.Position + f * MathF.Min(-camera.Position.Y / f.Y, camera.Far)
            : camera.Position + f * half;
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var lightUp = Vector3.Transform(Vector3.UnitY, rotation);
        var step = 2 * half / mapSize * ShadowViewStep;
        static float Snap(float v, float step) => MathF.Round(v / step) * step;
        focus = right * Snap(Vector3.Dot(focus, right), step) + lightUp * Snap(Vector3.Dot(focus, lightUp), step)
            + forward * Snap(Vector3.Dot(focus, forward), 1f);
        var reach = half * 4;
        return ViewMath.Orthographic(focus - forward * reach, rotation, half, 0.1f, reach * 2);
    }

    private static Quaternion LightRotation(Vector3 forward) =>
        MathUtil.LookRotation(forward, MathF.Abs(forward.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY);

    /// <summary>Texels the light's view moves by at a time.</summary>
    public const int ShadowViewStep = 32;

    /// <summary>
    /// Texels a side of the map of the casters that stand still: at the texels a unit of the map that is read, it
    /// covers a square twice as wide, so the camera can go a map's half-width before it has to be drawn again.
    /// </summary>
    public const int StillMapSize = 2 * ShadowMapSize;

    private ViewMath stillView;
    private bool stillViewSet;
    private Vector3 stillViewLight;
    private float stillViewHalf;

    /// <summary>
    /// The light's view of the still casters' map, a square around <paramref name="lightView"/> (as
    /// <see cref="ShadowView"/> makes it) as many times wider as its map has more texels, kept while the square
    /// read lies inside it; and <paramref name="lightView"/> moved along the light to share its depths, so that a
    /// texel copied from the one map means the same in the other.
    /// </summary>
    private ViewMath StillShadowView(Light light, in ViewMath lightView)
    {
        var half = MathF.Max(1f, light.ShadowDistance);
        var wideHalf = half * stillMap!.Size / ShadowMapSize;
        var offset = lightView.Position - stillView.Position;
        var fits = stillViewSet && stillViewLight == lightView.Forward && stillViewHalf == wideHalf
            && MathF.Abs(Vector3.Dot(offset, stillView.Right)) <= wideHalf - half + 1e-3f
            && MathF.Abs(Vector3.Dot(offset, stillView.Up)) <= wideHalf - half + 1e-3f
            && MathF.Abs(Vector3.Dot(offset, stillView.Forward)) <= half;
        var rotation = LightRotation(light.Transform.Forward);
        if (!fits)
        {
            stillView = ViewMath.Orthographic(lightView.Position, rotation, wideHalf, lightView.Near, lightView.Far);
            stillViewSet = true;
            stillViewLight = lightView.Forward;
            stillViewHalf = wideHalf;
            offset = Vector3.Zero;
        }
        var along = Vector3.Dot(offset, stillView.Forward);
        return along == 0 ? lightView
            : ViewMath.Orthographic(lightView.Position - stillView.Forward * along, rotation, half, lightView.Near, lightView.Far);
    }

    /// <summary>The texel of the still casters' map at the lower corner of <paramref name="lightView"/>'s square.</summary>
    private (int X, int Y) StillMapTexel(in ViewMath lightView)
    {
        var c = Vector4.Transform(new Vector4(lightView.Position, 1), stillView.ViewProjection);
        var size = stillMap!.Size;
        var x = (int)MathF.Round((c.X / c.W * 0.5f + 0.5f) * size) - ShadowMapSize / 2;
        var y = (int)MathF.Round((c.Y / c.W * 0.5f + 0.5f) * size) - ShadowMapSize / 2;
        return (Math.Clamp(x, 0, size - ShadowMapSize), Math.Clamp(y, 0, size - ShadowMapSize));
    }

    /// <summary>Draws one group; <paramref name="viewer"/>, the camera's position in a perspective view, lets merged groups leave out faces turned away from it.</summary>
    private void DrawBatch(Batch batch, ShaderSet single, ShaderSet grouped, MergedMeshes merged, Vector3? viewer = null)
    {
        var n = batch.Count;
        if (Mode == BatchMode.Merged && n > 1 && batch.Mesh.Vertices.Length <= MergeMaxVertices && single.Valid)
        {
            single.SetLook(batch.Color, batch.Lit, batch.Emission);
            DrawCalls += merged.Draw(calls, batch, single.Material, frameStamp, viewer, ref triangles, ref cpuTicks);
            return;
        }
        var mesh = GpuMesh(batch.Mesh);
        // Into a shadow map a mesh drawn whole (a patch of terrain) casts without its small details, which come last
        // in its triangles: the pebbles' shadows are a few texels, and without them the rock around them lies in no
        // shadow (see ProbeStillShadows).
        if (castersOnly) mesh.TriangleCount = batch.Mesh.DetailFrom / 3;
        triangles += mesh.TriangleCount * n;
        if (Mode != BatchMode.PerObject && grouped.Valid && n > 1)
        {
            if (glMatrices.Length < n) glMatrices = new Matrix4x4[Math.Max(n, glMatrices.Length * 2)];
            var src = batch.Matrices;
            for (var i = 0; i < n; i++) glMatrices[i] = Matrix4x4.Transpose(src[i]);
            grouped.SetLook(batch.Color, batch.Lit, batch.Emission);
            calls.Finish();
            Raylib_cs.Raylib.DrawMeshInstanced(mesh, grouped.Material, glMatrices, n);
            DrawCalls++;
            return;
        }
        single.SetLook(batch.Color, batch.Lit, batch.Emission);
        for (var i = 0; i < n; i++)
        {
            calls.Draw(mesh, single.Material, Matrix4x4.Transpose(batch.Matrices[i]));
            DrawCalls++;
        }
    }

    // A ball of twenty faces: round enough at the size of a particle, and cheap to send every frame.
    private static readonly Vector3[] ballCorners = BallCorners();
    private static readonly int[] ballFaces =
    [
        0, 11, 5, 0, 5, 1, 0, 1, 7, 0, 7, 10, 0, 10, 11, 1, 5, 9, 5, 11, 4, 11, 10, 2, 10, 7, 6, 7, 1, 8,
        3, 9, 4, 3, 4, 2, 3, 2, 6, 3, 6, 8, 3, 8, 9, 4, 9, 5, 2, 4, 11, 6, 2, 10, 8, 6, 7, 9, 8, 1,
    ];
    private static readonly Vector3[] ballNormals = BallNormals();
    private readonly float[] faceShade = new float[20];

    private static Vector3[] BallCorners()
    {
        var t = (1 + MathF.Sqrt(5)) / 2;
        Vector3[] c =
        [
            new(-1, t, 0), new(1, t, 0), new(-1, -t, 0), new(1, -t, 0), new(0, -1, t), new(0, 1, t),
            new(0, -1, -t), new(0, 1, -t), new(t, 0, -1), new(t, 0, 1), new(-t, 0, -1), new(-t, 0, 1),
        ];
        for (var i = 0; i < c.Length; i++) c[i] = Vector3.Normalize(c[i]);
        return c;
    }

    private static Vector3[] BallNormals()
    {
        var n = new Vector3[ballFaces.Length / 3];
        for (var f = 0; f < n.Length; f++)
            n[f] = Vector3.Normalize(ballCorners[ballFaces[3 * f]] + ballCorners[ballFaces[3 * f + 1]] + ballCorners[ballFaces[3 * f + 2]]);
        return n;
    }

    /// <summary>
    /// How bright each face of a particle ball is: for lit particles the lit shader's light (sun with a soft wrap,
    /// sky-weighted ambient) worked out once a frame for the twenty directions; unlit ones are lighter on top only.
    /// </summary>
    public static float BallShade(Vector3 normal, bool lit, Light? light)
    {
        var sky = 0.5f + 0.5f * normal.Y;
        if (!lit) return 0.8f + 0.2f * sky;
        var dir = light?.Transform.Forward ?? Vector3.Normalize(new Vector3(-0.3f, -1f, 0.5f));
        var sun = light is null ? 1f : light.Intensity * (light.Color.R + light.Color.G + light.Color.B) / 3;
        var ambient = light?.Ambient ?? new Color(0.45f, 0.47f, 0.55f);
        var wrap = MathF.Max((Vector3.Dot(normal, -dir) + 0.15f) / 1.15f, 0);
        return (ambient.R + ambient.G + ambient.B) / 3 * (0.6f + 0.4f * sky) + sun * wrap * 0.62f;
    }

    // Particles are faceted balls in the immediate-mode batch, shaded by the light like the rest of the scene.
    private void DrawParticles(World world, in ViewMath view, Light? light)
    {
        var emitters = Effects.For(world).Particles;
        if (emitters.Count == 0) return;
        var frustum = new Frustum(view.ViewProjection);
        Rlgl.Begin(GlTriangles);
        for (var e = 0; e < emitters.Count; e++)
        {
            var emitter = emitters[e];
            if (!emitter.IsActiveAndEnabled || emitter.ActiveCount == 0) continue;
            for (var f = 0; f < faceShade.Length; f++) faceShade[f] = BallShade(ballNormals[f], emitter.Lit, light) + emitter.Emission;
            foreach (ref readonly var p in emitter.Particles)
            {
                var radius = emitter.SizeOf(p) * 0.5f;
                if (radius <= 0 || !frustum.Intersects(p.Position, new Vector3(radius))) continue;
                var c = emitter.ColorOf(p);
                triangles += faceShade.Length;
                for (var f = 0; f < faceShade.Length; f++)
                {
                    Rlgl.CheckRenderBatchLimit(3);
                    var shade = faceShade[f];
                    Rlgl.Color4f(MathF.Min(c.R * shade, 1), MathF.Min(c.G * shade, 1), MathF.Min(c.B * shade, 1), c.A);
                    for (var k = 0; k < 3; k++)
                    {
                        var v = p.Position + ballCorners[ballFaces[3 * f + k]] * radius;
                        Rlgl.Vertex3f(v.X, v.Y, v.Z);
                    }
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
                triangles += 2;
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

    /// <summary>
    /// What the renderer holds now, on one line for the log: its meshes on the GPU (whole, by clusters, and the
    /// buffers of merged groups), the shadow cache's groups, and the process's managed heap against its resident
    /// memory, to tell a leak of GPU copies from garbage the collector has not taken yet.
    /// </summary>
    public string Census()
    {
        var gc = GC.GetGCMemoryInfo();
        const double MB = 1048576.0;
        return $"renderer holds {gpuMeshes.Count} meshes, {clustered.Held} clustered ({clustered.Uploads} uploads of {clustered.Cuts} cuts so far), merged {merged.Pools} pools " +
            $"({merged.Chunks} buffers), shadows {shadowMerged.Pools} pools ({shadowMerged.Chunks} buffers) and " +
            $"{shadowCache.Groups} still groups; managed heap {GC.GetTotalMemory(false) / MB:F1} MB " +
            $"(after the last collection {gc.HeapSizeBytes / MB:F1} MB, {gc.FragmentedBytes / MB:F1} MB of it free; " +
            $"by generation {Generations(gc)}; committed {gc.TotalCommittedBytes / MB:F1} MB; " +
            $"{GC.CollectionCount(2)} full collections), resident {Environment.WorkingSet / MB:F1} MB";
    }

    private static string Generations(GCMemoryInfo gc)
    {
        var g = gc.GenerationInfo;
        var parts = new string[g.Length];
        for (var i = 0; i < g.Length; i++) parts[i] = $"{g[i].SizeAfterBytes / 1048576.0:F1}";
        return string.Join("/", parts);
    }

    public static RColor ToRaylib(Color c) => new(
        (byte)Math.Clamp(MathF.Round(c.R * 255), 0, 255), (byte)Math.Clamp(MathF.Round(c.G * 255), 0, 255),
        (byte)Math.Clamp(MathF.Round(c.B * 255), 0, 255), (byte)Math.Clamp(MathF.Round(c.A * 255), 0, 255));

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var m in gpuMeshes.Values) Raylib_cs.Raylib.UnloadMesh(m);
        gpuMeshes.Clear();
        merged.Dispose();
        clustered.Dispose();
        shadowMerged.Dispose();
        stillMap?.Dispose();
        plain.Dispose();
        instanced.Dispose();
        smooth.Dispose();
        smoothInstanced.Dispose();
        plainShadowed.Dispose();
        instancedShadowed.Dispose();
        depth.Dispose();
        depthInstanced.Dispose();
        probe.Dispose();
        shadowMap?.Dispose();
    }

    /// <summary>One lit shader with its material and the uniform locations it is fed through.</summary>
    private sealed class ShaderSet : IDisposable
    {
        private readonly Shader shader;
        private readonly int lightDirection, lightColor, ambientColor, viewPosition, lit, emission;
        private RMaterial material;
        private float lastLit = -1, lastEmission = -1;

        public ShaderSet(LitShader.Variant variant)
        {
            shader = Raylib_cs.Raylib.LoadShaderFromMemory(LitShader.Vertex(variant), LitShader.Fragment(variant));
            Valid = shader.Id != Rlgl.GetShaderIdDefault() && shader.Id != 0;
            if (Valid && variant.HasFlag(LitShader.Variant.Instanced))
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
            lightViewProjection = Raylib_cs.Raylib.GetShaderLocation(shader, "lightViewProjection");
            shadowStrength = Raylib_cs.Raylib.GetShaderLocation(shader, "shadowStrength");
            // raylib binds each material map's texture to the unit of its index and names it to the sampler at the
            // matching location: the shadow map rides in the occlusion map.
            if (Valid && variant.HasFlag(LitShader.Variant.Shadows))
            {
                shader.Locs[(int)ShaderLocationIndex.MapAlbedo + ShadowMapSlot] = Raylib_cs.Raylib.GetShaderLocation(shader, "shadowMap");
            }
            material = Raylib_cs.Raylib.LoadMaterialDefault();
            material.Shader = shader;
        }

        private const int ShadowMapSlot = 4;
        private readonly int lightViewProjection, shadowStrength;

        /// <summary>The shadow map to read: that of the still casters, or its copy with the movers drawn over it.</summary>
        public void SetShadows(ShadowMap map, Matrix4x4 lightViewProjectionMatrix, float strength)
        {
            if (!Valid) return;
            material.Maps[ShadowMapSlot].Texture = map.DepthTexture;
            Raylib_cs.Raylib.SetShaderValueMatrix(shader, lightViewProjection, Matrix4x4.Transpose(lightViewProjectionMatrix));
            Raylib_cs.Raylib.SetShaderValue(shader, shadowStrength, Math.Clamp(strength, 0f, 1f), ShaderUniformDataType.Float);
        }

        public bool Valid { get; }

        public RMaterial Material => material;

        public uint ShaderId => shader.Id;

        public int MvpLocation => shader.Locs[(int)ShaderLocationIndex.MatrixMvp];

        public void SetFrame(Light? light, Vector3 cameraPosition)
        {
            if (!Valid) return;
            var dir = Vector3.Normalize(light?.Transform.Forward ?? new Vector3(-0.3f, -1f, 0.5f));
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

    private bool cannotHandOver;

    private void HandOver()
    {
        if (cannotHandOver) return;
        try
        {
            glFlush();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Where the graphics library is not where this platform keeps it, the frame is handed over at its end.
            cannotHandOver = true;
        }
    }

    [System.Runtime.InteropServices.LibraryImport("libGL.so.1")]
    private static partial void glFlush();
}
