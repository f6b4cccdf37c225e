using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Velmoran.Desktop.Simulation;

namespace Velmoran.Bench;

/// <summary>
/// The bare loop's own way of hiding meshes behind the valley, as the program's picture shows them: where meshes stand,
/// the camera picture's depth (the valley the simulated camera sees) is written into the picture's depth first, drawn
/// through the camera picture's own rectangle. Written apart from the program's renderer, with raylib's calls and a
/// fragment shader of its own; the depth test's function comes from raylib's GL loader (rlgl has none).
/// </summary>
internal sealed unsafe class BareValleyDepth : IDisposable
{
    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec4 clips;          // picture near, far (metres); view near, far (scene units)
        uniform float unitsPerMetre;
        out vec4 finalColor;
        void main()
        {
            float d = texture(texture0, fragTexCoord).r;
            finalColor = vec4(0.0);
            if (d >= 1.0) { gl_FragDepth = 1.0; return; }
            float metres = 2.0 * clips.x * clips.y / (clips.y + clips.x - (2.0 * d - 1.0) * (clips.y - clips.x));
            float z = clamp(metres * unitsPerMetre, clips.z, clips.w);
            gl_FragDepth = clamp(0.5 * ((clips.w + clips.z) / (clips.w - clips.z) - 2.0 * clips.w * clips.z / ((clips.w - clips.z) * z)) + 0.5, 0.0, 1.0);
        }
        """;

    /// <summary>raylib's own near and far planes of BeginMode3D.</summary>
    private const float ViewNear = 0.01f, ViewFar = 1000f;

    private readonly Shader _shader;
    private readonly int _clips, _units;
    private readonly nint _depthFunc;

    public BareValleyDepth()
    {
        _shader = Raylib.LoadShaderFromMemory(null, Fragment);
        _clips = Raylib.GetShaderLocation(_shader, "clips");
        _units = Raylib.GetShaderLocation(_shader, "unitsPerMetre");
        if (NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var lib) && NativeLibrary.TryGetExport(lib, "glad_glDepthFunc", out var slot))
            _depthFunc = *(nint*)slot;
    }

    /// <summary>Whether the valley can be drawn here (the shader compiled and the depth function is there).</summary>
    public bool Ready => _shader.Id != 0 && _shader.Id != Rlgl.GetShaderIdDefault() && _depthFunc != 0;

    /// <summary>
    /// Writes the valley's depth over whatever depth is inside <paramref name="area"/> (pixels, top left origin), drawn
    /// as the camera picture is drawn: <paramref name="source"/> in texels of <paramref name="depth"/>'s picture, onto
    /// <paramref name="dest"/> turned about <paramref name="origin"/>. Call in 2D drawing.
    /// </summary>
    public void Write(in PictureDepth depth, int width, int height, Rectangle source, Rectangle dest, Vector2 origin, float rotation, Rectangle area)
    {
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginScissorMode((int)area.X, (int)area.Y, (int)area.Width, (int)area.Height);
        Raylib.BeginShaderMode(_shader);
        Raylib.SetShaderValue(_shader, _clips, new Vector4(depth.Near, depth.Far, ViewNear, ViewFar), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(_shader, _units, depth.UnitsPerMetre, ShaderUniformDataType.Float);
        Rlgl.ColorMask(false, false, false, false);
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        ((delegate* unmanaged<int, void>)_depthFunc)(0x0207); // always
        var texture = new Raylib_cs.Texture2D { Id = depth.Texture, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Raylib.DrawTexturePro(texture, source, dest, origin, rotation, Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive();
        ((delegate* unmanaged<int, void>)_depthFunc)(0x0203); // raylib's nearer or equal
        Rlgl.ColorMask(true, true, true, true);
        Rlgl.DisableDepthTest();
        Raylib.EndShaderMode();
        Raylib.EndScissorMode();
    }

    public void Dispose()
    {
        if (_shader.Id != 0 && _shader.Id != Rlgl.GetShaderIdDefault()) Raylib.UnloadShader(_shader);
    }
}
