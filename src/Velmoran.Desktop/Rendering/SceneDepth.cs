using System.Numerics;
using Raylib_cs;

namespace Velmoran.Desktop.Rendering;

/// <summary>
/// Puts the depth of a camera picture that has one (the simulated phone's: it sees the valley) into the phone picture's
/// depth, drawn through the same rectangle as the picture itself, so that AR content behind or below the valley's
/// ground is hidden by it, as a phone with a depth camera hides it. The picture's depth is in its own clip range,
/// in metres; it is turned into the AR camera's clip range, in scene units.
/// </summary>
internal sealed class SceneDepth : IDisposable
{
    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 pictureClip;   // near, far of the picture, metres
        uniform vec2 viewClip;      // near, far of the AR camera, scene units
        uniform float unitsPerMetre;
        out vec4 finalColor;
        void main()
        {
            float d = texture(texture0, fragTexCoord).r;
            // Sky: nothing stands there.
            if (d >= 1.0) { gl_FragDepth = 1.0; finalColor = vec4(0.0); return; }
            float n = pictureClip.x, f = pictureClip.y;
            float metres = 2.0 * n * f / (f + n - (2.0 * d - 1.0) * (f - n));
            float N = viewClip.x, F = viewClip.y;
            float z = clamp(metres * unitsPerMetre, N, F);
            float ndc = (F + N) / (F - N) - 2.0 * F * N / ((F - N) * z);
            gl_FragDepth = clamp(0.5 * ndc + 0.5, 0.0, 1.0);
            finalColor = vec4(0.0);
        }
        """;

    private Shader _shader;
    private int _pictureClip = -1, _viewClip = -1, _unitsPerMetre = -1;

    /// <summary>Whether the shader is there (made on first use; false when it did not compile: no occlusion then).</summary>
    private bool Ready()
    {
        if (_shader.Id != 0) return _shader.Id != Rlgl.GetShaderIdDefault();
        _shader = Raylib.LoadShaderFromMemory(null, Fragment);
        if (_shader.Id == 0 || _shader.Id == Rlgl.GetShaderIdDefault()) return false;
        _pictureClip = Raylib.GetShaderLocation(_shader, "pictureClip");
        _viewClip = Raylib.GetShaderLocation(_shader, "viewClip");
        _unitsPerMetre = Raylib.GetShaderLocation(_shader, "unitsPerMetre");
        return true;
    }

    private bool _overwrite;

    /// <summary>
    /// Starts writing depth, leaving colour alone; with <paramref name="overwrite"/> over whatever depth is there (no
    /// clear needed first). The caller then draws the picture's rectangle with the depth texture and ends with
    /// <see cref="End"/>.
    /// </summary>
    public bool Begin(in Simulation.PictureDepth depth, float viewNear, float viewFar, bool overwrite)
    {
        if (!Ready()) return false;
        _overwrite = overwrite;
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginShaderMode(_shader);
        Raylib.SetShaderValue(_shader, _pictureClip, new Vector2(depth.Near, depth.Far), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(_shader, _viewClip, new Vector2(viewNear, viewFar), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(_shader, _unitsPerMetre, depth.UnitsPerMetre, ShaderUniformDataType.Float);
        Rlgl.ColorMask(false, false, false, false);
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        if (overwrite) GlDirect.DepthAlways(true);
        return true;
    }

    public void End()
    {
        Rlgl.DrawRenderBatchActive();
        if (_overwrite) GlDirect.DepthAlways(false);
        Raylib.EndShaderMode();
        Rlgl.ColorMask(true, true, true, true);
        Rlgl.DisableDepthTest();
    }

    public void Dispose()
    {
        if (_shader.Id != 0 && _shader.Id != Rlgl.GetShaderIdDefault()) Raylib.UnloadShader(_shader);
        _shader = default;
    }
}
