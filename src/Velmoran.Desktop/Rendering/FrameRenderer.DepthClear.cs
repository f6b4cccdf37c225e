using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Velmoran.Desktop.Rendering;

/// <summary>
/// Under an opaque camera picture the frame is not cleared: only the depth where meshes are drawn is. Where the picture
/// gives the valley's depth, that depth is written there instead, and put back to the meshes' own for the labels.
/// </summary>
public sealed unsafe partial class FrameRenderer
{
    /// <summary>
    /// The screen rectangle (pixels, top left origin) where depth may have been written last frame; at first the whole
    /// picture, whose depth has never been cleared.
    /// </summary>
    private Vector4 _lastDepthRect;

    /// <summary>
    /// Under an uncleared picture only the depth where meshes are drawn needs clearing: the rectangle that holds this
    /// frame's meshes and the last frame's (whose depth is still there), so outside it the depth is as cleared.
    /// </summary>
    /// <returns>This frame's rectangle of the meshes.</returns>
    private Vector4 ClearDepthUnderMeshes(Matrix4x4 view)
    {
        var rect = MeshScreenRect(view);
        var both = Union(rect, _lastDepthRect);
        _lastDepthRect = rect;
        if (both.Z <= 0 || both.W <= 0) return rect;
        _ui.ClearClip();
        // Clamped as floats first: a cast of a value beyond the int range is undefined.
        int x0 = (int)MathF.Floor(Math.Clamp(both.X - 2, 0, Width)), y0 = (int)MathF.Floor(Math.Clamp(both.Y - 2, 0, Height));
        int x1 = (int)MathF.Ceiling(Math.Clamp(both.X + both.Z + 2, 0, Width)), y1 = (int)MathF.Ceiling(Math.Clamp(both.Y + both.W + 2, 0, Height));
        if (x1 <= x0 || y1 <= y0) return rect;
        bool whole = x0 == 0 && y0 == 0 && x1 == Width && y1 == Height;
        if (!whole) Raylib.BeginScissorMode(x0, y0, x1 - x0, y1 - y0);
        if (!GlDirect.ClearDepth()) Rlgl.ClearScreenBuffers();
        if (!whole) Raylib.EndScissorMode();
        return rect;
    }

    /// <summary>Replaces the frame's depth under the meshes by that of the opaque meshes alone, drawing no colour.</summary>
    private void MeshDepthOnly(Matrix4x4 view)
    {
        ClearDepthUnderMeshes(view);
        Rlgl.ColorMask(false, false, false, false);
        Rlgl.EnableDepthTest();
        DrawOpaque();
        Rlgl.DrawRenderBatchActive();
        Rlgl.ColorMask(true, true, true, true);
    }

    private static Vector4 Union(Vector4 a, Vector4 b)
    {
        if (a.Z <= 0 || a.W <= 0) return b;
        if (b.Z <= 0 || b.W <= 0) return a;
        float x0 = MathF.Min(a.X, b.X), y0 = MathF.Min(a.Y, b.Y);
        return new Vector4(x0, y0, MathF.Max(a.X + a.Z, b.X + b.Z) - x0, MathF.Max(a.Y + a.W, b.Y + b.W) - y0);
    }

    /// <summary>The screen rectangle around every mesh's box (the whole screen when one reaches behind the near plane).</summary>
    private Vector4 MeshScreenRect(Matrix4x4 view)
    {
        if (_opaque.Count + _transparent.Count == 0) return Vector4.Zero;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int list = 0; list < 2; list++)
        {
            var items = CollectionsMarshal.AsSpan(list == 0 ? _opaque : _transparent);
            for (int i = 0; i < items.Length; i++)
            {
                var (lo, hi) = items[i].Renderer.Mesh.Bounds;
                var toView = items[i].World * view;
                for (int c = 0; c < 8; c++)
                {
                    var corner = new Vector3((c & 1) == 0 ? lo.X : hi.X, (c & 2) == 0 ? lo.Y : hi.Y, (c & 4) == 0 ? lo.Z : hi.Z);
                    var v = Vector3.Transform(corner, toView);
                    float depth = _orthographic ? 1 : v.Z;
                    if (depth <= _near) return new Vector4(0, 0, Width, Height);
                    float x = Width / 2f + v.X / (depth * _tanX) * Width / 2f, y = Height / 2f - v.Y / (depth * _tanY) * Height / 2f;
                    minX = MathF.Min(minX, x); maxX = MathF.Max(maxX, x);
                    minY = MathF.Min(minY, y); maxY = MathF.Max(maxY, y);
                }
            }
        }
        minX = MathF.Max(minX, 0); minY = MathF.Max(minY, 0);
        maxX = MathF.Min(maxX, Width); maxY = MathF.Min(maxY, Height);
        return maxX > minX && maxY > minY ? new Vector4(minX, minY, maxX - minX, maxY - minY) : Vector4.Zero;
    }
}
