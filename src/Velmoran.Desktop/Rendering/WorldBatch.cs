using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Velmoran.Desktop.Rendering;

/// <summary>
/// The world's billboards (sprites, world texts and their plates) as one stream of quads: written straight into
/// our own vertex array and drawn one texture a draw call, in back-to-front order. A world text and its plate (drawn
/// from the font atlas's white corner) are one run; a change of texture, or a full buffer, sends what is there and
/// starts again. One texture a draw rather than several bound at once: the software rasteriser samples every
/// texture a shader could choose for every pixel, which costs far more than the draw calls it saves.
/// </summary>
internal sealed unsafe class WorldBatch : IDisposable
{
    private const int MaxQuads = 16384; // 16-bit indices: 65,536 corners
    private const int GlFloat = 0x1406, GlUnsignedByte = 0x1401;

    private const string VertexCode = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentCode = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(texture0, fragTexCoord) * fragColor;
        }
        """;

    [StructLayout(LayoutKind.Sequential, Pack = 1)]
    private struct Vertex
    {
        public Vector3 Position;
        public Vector2 Uv;
        public uint Color;
    }

    private readonly Shader _shader;
    private readonly int _mvp;
    private readonly uint _vao, _vbo, _ebo;
    private readonly Vertex[] _vertices = new Vertex[MaxQuads * 4];
    private uint _texture;
    private int _quads;

    public WorldBatch()
    {
        _shader = Raylib.LoadShaderFromMemory(VertexCode, FragmentCode);
        if (_shader.Id == 0 || _shader.Id == Rlgl.GetShaderIdDefault()) throw new InvalidOperationException("The billboard shader did not compile.");
        _mvp = Raylib.GetShaderLocation(_shader, "mvp");
        Raylib.SetShaderValue(_shader, Raylib.GetShaderLocation(_shader, "texture0"), 0, ShaderUniformDataType.Int);

        var indices = new ushort[MaxQuads * 6];
        for (int q = 0; q < MaxQuads; q++)
        {
            int v = q * 4, k = q * 6;
            indices[k] = (ushort)v; indices[k + 1] = (ushort)(v + 1); indices[k + 2] = (ushort)(v + 2);
            indices[k + 3] = (ushort)v; indices[k + 4] = (ushort)(v + 2); indices[k + 5] = (ushort)(v + 3);
        }
        int stride = sizeof(Vertex);
        _vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(_vao);
        _vbo = Rlgl.LoadVertexBuffer(null, _vertices.Length * stride, true);
        Rlgl.SetVertexAttribute(0, 3, GlFloat, false, stride, 0);
        Rlgl.EnableVertexAttribute(0);
        Rlgl.SetVertexAttribute(1, 2, GlFloat, false, stride, 12);
        Rlgl.EnableVertexAttribute(1);
        Rlgl.SetVertexAttribute(3, 4, GlUnsignedByte, true, stride, 20);
        Rlgl.EnableVertexAttribute(3);
        fixed (ushort* p = indices) _ebo = Rlgl.LoadVertexBufferElement(p, indices.Length * sizeof(ushort), false);
        Rlgl.DisableVertexArray();
    }

    /// <summary>Draw calls made since <see cref="Begin"/>.</summary>
    public int DrawCalls { get; private set; }

    public void Begin()
    {
        _quads = 0;
        _texture = 0;
        DrawCalls = 0;
    }

    /// <summary>
    /// A quad with corners top-left, bottom-left, bottom-right, top-right (drawing frame) and their texture coordinates.
    /// </summary>
    public void Quad(uint texture, Vector3 tl, Vector3 bl, Vector3 br, Vector3 tr, Vector2 uvTl, Vector2 uvBr, RColor color)
    {
        if (texture != _texture || _quads == MaxQuads)
        {
            Flush();
            _texture = texture;
        }
        uint c = (uint)(color.R | (color.G << 8) | (color.B << 16) | (color.A << 24));
        int v = _quads * 4;
        _vertices[v] = new Vertex { Position = tl, Uv = uvTl, Color = c };
        _vertices[v + 1] = new Vertex { Position = bl, Uv = new Vector2(uvTl.X, uvBr.Y), Color = c };
        _vertices[v + 2] = new Vertex { Position = br, Uv = uvBr, Color = c };
        _vertices[v + 3] = new Vertex { Position = tr, Uv = new Vector2(uvBr.X, uvTl.Y), Color = c };
        _quads++;
    }

    /// <summary>Draws the quads so far with the current 3D matrices and blending, and empties the batch.</summary>
    public void Flush()
    {
        if (_quads > 0)
        {
            // What raylib has batched so far goes first, so the order of drawing stays as asked.
            Rlgl.DrawRenderBatchActive();
            fixed (Vertex* p = _vertices) Rlgl.UpdateVertexBuffer(_vbo, p, _quads * 4 * sizeof(Vertex), 0);
            Rlgl.EnableShader(_shader.Id);
            Rlgl.SetUniformMatrix(_mvp, Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection()));
            Rlgl.ActiveTextureSlot(0);
            Rlgl.EnableTexture(_texture);
            Rlgl.EnableVertexArray(_vao);
            Rlgl.DrawVertexArrayElements(0, _quads * 6, null);
            Rlgl.DisableVertexArray();
            Rlgl.DisableTexture();
            Rlgl.DisableShader();
            DrawCalls++;
        }
        _quads = 0;
    }

    public void Dispose()
    {
        Rlgl.UnloadVertexArray(_vao);
        Rlgl.UnloadVertexBuffer(_vbo);
        Rlgl.UnloadVertexBuffer(_ebo);
        Raylib.UnloadShader(_shader);
    }
}
