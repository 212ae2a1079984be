using System.Numerics;
using Platform.Raylib;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Window.Tests;

/// <summary>Draws that keep the program and textures bound from one to the next make the picture raylib's own draws make.</summary>
public sealed class MeshCallsTests
{
    [Fact]
    public unsafe void Kept_bindings_draw_the_picture_of_raylibs_draws_even_with_a_list_of_triangles_written_between_them()
    {
        WindowScene.SkipWithoutDisplay();
        const int Width = 200, Height = 150;
        Rl.SetTraceLogLevel(TraceLogLevel.Warning);
        Rl.InitWindow(Width, Height, "mesh calls");
        try
        {
            // A box and a square of ground: their lists of triangles differ, so a box drawn from the square's list
            // (what a list written while the box's vertex array is bound would do) shows.
            var box = Rl.GenMeshCube(1, 1, 1);
            var ground = Rl.GenMeshPlane(3, 3, 1, 1);
            var material = Rl.LoadMaterialDefault();
            var camera = new Camera3D(new Vector3(3, 3, 4), Vector3.Zero, Vector3.UnitY, 45, CameraProjection.Perspective);
            var calls = new MeshCalls();
            byte[] Picture(bool kept)
            {
                byte[] pixels = [];
                // Two frames: a list written in the first is drawn in the second.
                for (var frame = 0; frame < 2; frame++)
                {
                    Rl.BeginDrawing();
                    Rl.ClearBackground(Color.White);
                    Rl.BeginMode3D(camera);
                    void Draw(Mesh mesh, Color color, Vector3 at)
                    {
                        material.Maps[(int)MaterialMapIndex.Albedo].Color = color;
                        var placed = Matrix4x4.Transpose(Matrix4x4.CreateTranslation(at));
                        if (kept) calls.Draw(mesh, material, placed);
                        else Rl.DrawMesh(mesh, material, placed);
                    }
                    Draw(box, Color.Red, new Vector3(-0.8f, 0.5f, 0));
                    Rlgl.UpdateVertexBufferElements(ground.VboId[Mesh.VboIdIndexIndices], ground.Indices, ground.TriangleCount * 3 * sizeof(ushort), 0);
                    Draw(ground, Color.Green, Vector3.Zero);
                    Draw(box, Color.Blue, new Vector3(0.8f, 0.5f, 0.3f));
                    calls.Finish();
                    Rl.EndMode3D();
                    Rlgl.DrawRenderBatchActive();
                    var image = Rl.LoadImageFromScreen();
                    pixels = new ReadOnlySpan<byte>(image.Data, Width * Height * 4).ToArray();
                    Rl.UnloadImage(image);
                    Rl.EndDrawing();
                }
                return pixels;
            }

            var raylibs = Picture(kept: false);
            var ours = Picture(kept: true);
            Assert.Equal(raylibs, ours);
            // The picture shows the three draws, not a cleared window.
            Assert.True(raylibs.Chunk(4).Count(p => p[0] != 255 || p[1] != 255 || p[2] != 255) > Width * Height / 10);
            Rl.UnloadMesh(box);
            Rl.UnloadMesh(ground);
        }
        finally
        {
            Rl.CloseWindow();
        }
    }
}
