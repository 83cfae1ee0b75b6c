using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;

namespace Mirehaul.Platform.Rendering.Gpu;

/// <summary>
/// Issues mesh draws for one pass and keeps the program and the bound textures from one draw
/// to the next when they are the same: the software driver re-checks its whole pipeline state
/// whenever a program or a texture unit changes, and the window library's own mesh draw unbinds
/// everything after each call. Between <see cref="Begin"/> and <see cref="End"/> no other
/// drawing may run.
/// Every few thousand triangles the draws so far are flushed: a software driver only starts
/// filling pixels for work it has been handed, so its raster threads then shade one batch while
/// this thread sets up the next, instead of all of it waiting for the end of the frame.
/// </summary>
internal sealed unsafe class MeshDraws
{
    private const int Slots = GpuProgram.ShadowSlot + 1;
    private readonly uint[] bound = new uint[Slots];
    private GpuProgram? current;
    private Matrix4x4 viewProjection;
    // Measured: smaller batches leave raster threads idle (each batch covers few screen tiles),
    // larger ones start them too late.
    private const int TrianglesPerFlush = 6000;
    private int sinceFlush;

    /// <summary>Starts a pass seen through this view and projection (row vectors, render frame).</summary>
    public void Begin(in Matrix4x4 view, in Matrix4x4 projection)
    {
        viewProjection = view * projection;
        current = null;
        Array.Clear(bound);
    }

    /// <summary>Draws one uploaded mesh chunk placed by a model matrix (row vectors, render frame).</summary>
    public void Draw(GpuProgram program, in RlMesh mesh, in Matrix4x4 model) => Draw(program, mesh, model, 0, mesh.TriangleCount);

    /// <summary>Draws <paramref name="triangleCount"/> triangles of a chunk from <paramref name="firstTriangle"/> on.</summary>
    public void Draw(GpuProgram program, in RlMesh mesh, in Matrix4x4 model, int firstTriangle, int triangleCount)
    {
        var shader = program.Shader;
        if (!ReferenceEquals(program, current))
        {
            Rlgl.EnableShader(shader.Id);
            current = program;
            for (int i = 0; i < Slots; i++)
            {
                int loc = shader.Locs[(int)ShaderLocationIndex.MapAlbedo + i];
                int unit = i;
                if (loc >= 0) Rlgl.SetUniform(loc, &unit, (int)ShaderUniformDataType.Int, 1);
            }
        }
        var maps = program.RaylibMaterial.Maps;
        for (int i = 0; i < Slots; i++)
        {
            uint id = maps[i].Texture.Id;
            if (id == 0 || id == bound[i] || shader.Locs[(int)ShaderLocationIndex.MapAlbedo + i] < 0) continue;
            Rlgl.ActiveTextureSlot(i);
            Rlgl.EnableTexture(id);
            bound[i] = id;
        }
        // Uniform matrices go in column-vector order: the transpose of the row-vector ones.
        SetMatrix(shader, ShaderLocationIndex.MatrixModel, Matrix4x4.Transpose(model));
        if (shader.Locs[(int)ShaderLocationIndex.MatrixNormal] >= 0)
        {
            Matrix4x4.Invert(model, out var inverse);
            SetMatrix(shader, ShaderLocationIndex.MatrixNormal, inverse);
        }
        SetMatrix(shader, ShaderLocationIndex.MatrixMvp, Matrix4x4.Transpose(model * viewProjection));
        Rlgl.EnableVertexArray(mesh.VaoId);
        // The offset counts indices, not bytes.
        DrawElements(firstTriangle * 3, triangleCount * 3, null);
        sinceFlush += triangleCount;
        if (sinceFlush < TrianglesPerFlush) return;
        sinceFlush = 0;
        GlCalls.Flush();
    }

    /// <summary>Ends the pass: unbinds what it bound so the window library's own drawing starts clean.</summary>
    public void End()
    {
        for (int i = Slots - 1; i >= 0; i--)
        {
            if (bound[i] == 0) continue;
            Rlgl.ActiveTextureSlot(i);
            Rlgl.DisableTexture();
            bound[i] = 0;
        }
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableVertexArray();
        if (current != null) Rlgl.DisableShader();
        current = null;
    }

    private static void SetMatrix(Shader shader, ShaderLocationIndex which, Matrix4x4 m)
    {
        int loc = shader.Locs[(int)which];
        if (loc >= 0) Rlgl.SetUniformMatrix(loc, m);
    }

    [DllImport(Raylib.NativeLibName, EntryPoint = "rlDrawVertexArrayElements", CallingConvention = CallingConvention.Cdecl)]
    private static extern void DrawElements(int offset, int count, void* buffer);
}
