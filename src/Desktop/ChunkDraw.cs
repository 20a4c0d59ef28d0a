using System.Numerics;
using Raylib_cs;

namespace Zorvik.Desktop;

/// <summary>
/// Draws uploaded meshes in world space with the least state change between draws. The window
/// library's own mesh draw binds and unbinds the program, the texture and the transforms around
/// every draw; software GL then revalidates its whole pipeline each time, which costs more than
/// the vertices of a merged chunk. Here the program stays bound from one chunk to the next and
/// its transform is set once per program and camera.
/// </summary>
internal static unsafe class ChunkDraw
{
    private static uint _program;
    private static uint _texture;
    private static bool _active;
    private static long _camera = 1;
    private static readonly Dictionary<uint, long> _mvpSetFor = new();
    private static Matrix4x4 _mvp;

    /// <summary>A new camera (or new matrices): every program gets its transform again before its next draw.</summary>
    public static void BeginCamera()
    {
        End();
        _camera++;
        _mvp = Rlgl.GetMatrixProjection() * Rlgl.GetMatrixModelview();
    }

    public static void Draw(in Mesh mesh, in Material material)
    {
        var sh = material.Shader;
        // Setting another program's uniforms binds that program: bind this one again every time (free when it is bound).
        Rlgl.EnableShader(sh.Id);
        if (!_active || _program != sh.Id)
        {
            _program = sh.Id;
            _texture = uint.MaxValue;
            _active = true;
            var c = material.Maps[(int)MaterialMapIndex.Albedo].Color;
            var diffuse = new Vector4(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);
            int locDiffuse = sh.Locs[(int)ShaderLocationIndex.ColorDiffuse];
            if (locDiffuse >= 0) Rlgl.SetUniform(locDiffuse, &diffuse, (int)ShaderUniformDataType.Vec4, 1);
            int locTex = sh.Locs[(int)ShaderLocationIndex.MapAlbedo];
            if (locTex >= 0) { int unit = 0; Rlgl.SetUniform(locTex, &unit, (int)ShaderUniformDataType.Int, 1); }
        }
        if (!_mvpSetFor.TryGetValue(sh.Id, out var stamp) || stamp != _camera)
        {
            Rlgl.SetUniformMatrix(sh.Locs[(int)ShaderLocationIndex.MatrixMvp], _mvp);
            _mvpSetFor[sh.Id] = _camera;
        }
        uint tex = material.Maps[(int)MaterialMapIndex.Albedo].Texture.Id;
        if (tex != _texture)
        {
            Rlgl.ActiveTextureSlot(0);
            Rlgl.EnableTexture(tex);
            _texture = tex;
        }
        Rlgl.EnableVertexArray(mesh.VaoId);
        if (mesh.Indices != null) Rlgl.DrawVertexArrayElements(0, mesh.TriangleCount * 3, null);
        else Rlgl.DrawVertexArray(0, mesh.VertexCount);
    }

    /// <summary>Leaves the state as the window library expects it; call before any of its own draws.</summary>
    public static void End()
    {
        if (!_active) return;
        _active = false;
        Rlgl.DisableVertexArray();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
    }
}
