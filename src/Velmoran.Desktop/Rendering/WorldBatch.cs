using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Velmoran.Desktop.Rendering;

/// <summary>
/// The world's billboards (sprites, world texts and their plates) as one stream of quads: written straight into
/// our own vertex array, with <see cref="Slots"/> textures bound at once and each quad naming its slot, so
/// back-to-front order is kept, a world text and its plate (drawn from the font atlas's white corner) are one run,
/// and there is no call into raylib per vertex. A texture beyond the slots, or a full buffer, sends what is there
/// and starts again.
/// </summary>
internal sealed unsafe class WorldBatch : IDisposable
{
    public const int Slots = 2;
    private const int MaxQuads = 16384; // 16-bit indices: 65,536 corners
    private const int GlFloat = 0x1406, GlUnsignedByte = 0x1401;

    private const string VertexCode = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        in float vertexSlot;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        flat out int fragSlot;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragSlot = int(vertexSlot + 0.5);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Two textures a draw: the software rasteriser samples every branch's texture for every pixel, so more slots
    // would cost more than the draw calls they save. Derivatives are taken before the choice, so each texture is
    // sampled at the level it would be alone.
    private const string FragmentCode = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        flat in int fragSlot;
        uniform sampler2D slot0, slot1;
        out vec4 finalColor;
        void main()
        {
            vec2 dx = dFdx(fragTexCoord), dy = dFdy(fragTexCoord);
            vec4 t = fragSlot == 0 ? textureGrad(slot0, fragTexCoord, dx, dy) : textureGrad(slot1, fragTexCoord, dx, dy);
            finalColor = t * fragColor;
        }
        """;

    // The same with one texture: what a flush with a single texture bound uses, half the sampling of the pair.
    private const string SingleFragmentCode = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        flat in int fragSlot;
        uniform sampler2D slot0;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(slot0, fragTexCoord) * fragColor;
        }
        """;

    [StructLayout(LayoutKind.Sequential, Pack = 1)]
    private struct Vertex
    {
        public Vector3 Position;
        public Vector2 Uv;
        public uint Color;
        public float Slot;
    }

    private readonly Shader _shader, _single;
    private readonly int _mvp, _singleMvp;
    private readonly uint _vao, _vbo, _ebo;
    private readonly Vertex[] _vertices = new Vertex[MaxQuads * 4];
    private readonly uint[] _bound = new uint[Slots];
    private int _slotCount;
    private int _quads;

    public WorldBatch()
    {
        _shader = Raylib.LoadShaderFromMemory(VertexCode, FragmentCode);
        if (_shader.Id == 0 || _shader.Id == Rlgl.GetShaderIdDefault()) throw new InvalidOperationException("The billboard shader did not compile.");
        _mvp = Raylib.GetShaderLocation(_shader, "mvp");
        _single = Raylib.LoadShaderFromMemory(VertexCode, SingleFragmentCode);
        if (_single.Id == 0 || _single.Id == Rlgl.GetShaderIdDefault()) throw new InvalidOperationException("The billboard shader did not compile.");
        _singleMvp = Raylib.GetShaderLocation(_single, "mvp");
        Raylib.SetShaderValue(_single, Raylib.GetShaderLocation(_single, "slot0"), 0, ShaderUniformDataType.Int);
        // Both programs read the slot at the same attribute place, so one vertex layout serves both.
        if (Raylib.GetShaderLocationAttrib(_single, "vertexSlot") is int singleSlot && singleSlot >= 0 && singleSlot != Raylib.GetShaderLocationAttrib(_shader, "vertexSlot"))
            throw new InvalidOperationException("The billboard shaders place their attributes differently.");
        for (int i = 0; i < Slots; i++)
            Raylib.SetShaderValue(_shader, Raylib.GetShaderLocation(_shader, "slot" + i), i, ShaderUniformDataType.Int);
        int slotAttribute = Raylib.GetShaderLocationAttrib(_shader, "vertexSlot");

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
        if (slotAttribute >= 0)
        {
            Rlgl.SetVertexAttribute((uint)slotAttribute, 1, GlFloat, false, stride, 24);
            Rlgl.EnableVertexAttribute((uint)slotAttribute);
        }
        fixed (ushort* p = indices) _ebo = Rlgl.LoadVertexBufferElement(p, indices.Length * sizeof(ushort), false);
        Rlgl.DisableVertexArray();
    }

    /// <summary>Draw calls made since <see cref="Begin"/>.</summary>
    public int DrawCalls { get; private set; }

    public void Begin()
    {
        _quads = 0;
        _slotCount = 0;
        DrawCalls = 0;
    }

    /// <summary>
    /// A quad with corners top-left, bottom-left, bottom-right, top-right (drawing frame) and their texture coordinates.
    /// </summary>
    public void Quad(uint texture, Vector3 tl, Vector3 bl, Vector3 br, Vector3 tr, Vector2 uvTl, Vector2 uvBr, RColor color)
    {
        int slot = SlotOf(texture);
        if (_quads == MaxQuads)
        {
            Flush();
            slot = SlotOf(texture);
        }
        uint c = (uint)(color.R | (color.G << 8) | (color.B << 16) | (color.A << 24));
        float s = slot;
        int v = _quads * 4;
        _vertices[v] = new Vertex { Position = tl, Uv = uvTl, Color = c, Slot = s };
        _vertices[v + 1] = new Vertex { Position = bl, Uv = new Vector2(uvTl.X, uvBr.Y), Color = c, Slot = s };
        _vertices[v + 2] = new Vertex { Position = br, Uv = uvBr, Color = c, Slot = s };
        _vertices[v + 3] = new Vertex { Position = tr, Uv = new Vector2(uvBr.X, uvTl.Y), Color = c, Slot = s };
        _quads++;
    }

    private int SlotOf(uint texture)
    {
        for (int i = 0; i < _slotCount; i++)
            if (_bound[i] == texture) return i;
        if (_slotCount == Slots) Flush();
        _bound[_slotCount] = texture;
        return _slotCount++;
    }

    /// <summary>Draws the quads so far with the current 3D matrices and blending, and empties the batch.</summary>
    public void Flush()
    {
        if (_quads > 0)
        {
            // What raylib has batched so far goes first, so the order of drawing stays as asked.
            Rlgl.DrawRenderBatchActive();
            fixed (Vertex* p = _vertices) Rlgl.UpdateVertexBuffer(_vbo, p, _quads * 4 * sizeof(Vertex), 0);
            bool one = _slotCount == 1;
            Rlgl.EnableShader(one ? _single.Id : _shader.Id);
            Rlgl.SetUniformMatrix(one ? _singleMvp : _mvp, Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection()));
            for (int i = 0; i < _slotCount; i++)
            {
                Rlgl.ActiveTextureSlot(i);
                Rlgl.EnableTexture(_bound[i]);
            }
            Rlgl.EnableVertexArray(_vao);
            Rlgl.DrawVertexArrayElements(0, _quads * 6, null);
            Rlgl.DisableVertexArray();
            for (int i = _slotCount - 1; i >= 0; i--)
            {
                Rlgl.ActiveTextureSlot(i);
                Rlgl.DisableTexture();
            }
            Rlgl.DisableShader();
            DrawCalls++;
        }
        _quads = 0;
        _slotCount = 0;
    }

    public void Dispose()
    {
        Rlgl.UnloadVertexArray(_vao);
        Rlgl.UnloadVertexBuffer(_vbo);
        Rlgl.UnloadVertexBuffer(_ebo);
        Raylib.UnloadShader(_shader);
        Raylib.UnloadShader(_single);
    }
}
