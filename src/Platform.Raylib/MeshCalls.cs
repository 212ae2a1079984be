using System.Numerics;
using Raylib_cs;
using RMaterial = Raylib_cs.Material;
using RMesh = Raylib_cs.Mesh;

namespace Platform.Raylib;

/// <summary>
/// Draws meshes as raylib's DrawMesh does, with the same uniforms worked out by raylib's own matrix products (the
/// same picture to the pixel), but leaves the program and its textures bound after each draw until
/// <see cref="Finish"/>: DrawMesh unbinds them all after every draw, and a software rasteriser looks its whole
/// state over again after each such change, which cost about as much as a draw of a hundred triangles. Binding
/// what is bound already costs next to nothing, so each draw still binds all it needs. Call <see cref="Finish"/>
/// at the end of a pass, before a framebuffer change or a draw of raylib's own.
/// </summary>
internal sealed unsafe class MeshCalls
{
    private const int MaterialMaps = 12;
    private const int Irradiance = (int)MaterialMapIndex.Irradiance, Prefilter = (int)MaterialMapIndex.Prefilter,
        Cubemap = (int)MaterialMapIndex.Cubemap;

    // The texture slots bound since the last Finish, one bit a slot; the top bit: anything bound at all.
    private int bound;

    public void Draw(RMesh mesh, RMaterial material, in Matrix4x4 transform)
    {
        var shader = material.Shader;
        var locs = shader.Locs;
        if (locs[(int)ShaderLocationIndex.MatrixNormal] != -1 || !Rlgl.EnableVertexArray(mesh.VaoId))
        {
            // A program that wants the normal matrix, or a mesh without a vertex array: raylib's own way.
            Finish();
            Raylib_cs.Raylib.DrawMesh(mesh, material, transform);
            return;
        }
        Rlgl.EnableShader(shader.Id);
        bound |= 1 << 31;
        SetColor(locs[(int)ShaderLocationIndex.ColorDiffuse], material.Maps[(int)MaterialMapIndex.Albedo].Color);
        SetColor(locs[(int)ShaderLocationIndex.ColorSpecular], material.Maps[(int)MaterialMapIndex.Specular].Color);
        var view = Rlgl.GetMatrixModelview();
        var projection = Rlgl.GetMatrixProjection();
        if (locs[(int)ShaderLocationIndex.MatrixView] != -1) Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixView], view);
        if (locs[(int)ShaderLocationIndex.MatrixProjection] != -1) Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixProjection], projection);
        var model = Raymath.MatrixMultiply(transform, Rlgl.GetMatrixTransform());
        if (locs[(int)ShaderLocationIndex.MatrixModel] != -1) Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixModel], model);
        for (var i = 0; i < MaterialMaps; i++)
        {
            var id = material.Maps[i].Texture.Id;
            if (id == 0) continue;
            Rlgl.ActiveTextureSlot(i);
            if (i is Irradiance or Prefilter or Cubemap) Rlgl.EnableTextureCubemap(id);
            else Rlgl.EnableTexture(id);
            var slot = i;
            Rlgl.SetUniform(locs[(int)ShaderLocationIndex.MapAlbedo + i], &slot, (int)ShaderUniformDataType.Int, 1);
            bound |= 1 << i;
        }
        Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixMvp], Raymath.MatrixMultiply(Raymath.MatrixMultiply(model, view), projection));
        if (mesh.Indices != null) Rlgl.DrawVertexArrayElements(0, mesh.TriangleCount * 3, null);
        else Rlgl.DrawVertexArray(0, mesh.VertexCount);
        // The vertex array does not stay bound: the list of triangles a buffer update binds next (a merged group's,
        // a cluster's) would become part of it.
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexBufferElement();
    }

    // A material's colour as raylib hands it to a program that asks for it: each channel out of 1.
    private static void SetColor(int location, Raylib_cs.Color c)
    {
        if (location == -1) return;
        var values = new Vector4(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);
        Rlgl.SetUniform(location, &values, (int)ShaderUniformDataType.Vec4, 1);
    }

    /// <summary>Unbinds what the draws since the last call bound, as DrawMesh does after each.</summary>
    public void Finish()
    {
        if (bound == 0) return;
        for (var i = 0; i < MaterialMaps; i++)
        {
            if ((bound & (1 << i)) == 0) continue;
            Rlgl.ActiveTextureSlot(i);
            if (i is Irradiance or Prefilter or Cubemap) Rlgl.DisableTextureCubemap();
            else Rlgl.DisableTexture();
        }
        Rlgl.DisableShader();
        bound = 0;
    }
}
