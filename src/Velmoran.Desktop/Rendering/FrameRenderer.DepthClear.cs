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
        ClearDepthIn(PixelBox(Union(rect, _lastDepthRect)));
        _lastDepthRect = rect;
        return rect;
    }

    /// <summary>
    /// Writes the valley's depth (the camera picture's) under this frame's meshes. Under an opaque camera picture
    /// that covers the screen it is written over whatever depth is there when the last frame's rectangle lies inside
    /// this frame's (standing still, always): every pixel where depth may have been written is written again, so no
    /// clear is needed first. Otherwise the depth of both rectangles is cleared first.
    /// </summary>
    /// <returns>False when there is no valley depth to write (then nothing was written).</returns>
    private bool WriteValleyDepth(Matrix4x4 view, Camera camera)
    {
        var rect = MeshScreenRect(view);
        var box = PixelBox(rect);
        bool overwrite = _covered && GlDirect.CanSetDepthFunction && Contains(box, PixelBox(_lastDepthRect));
        // A picture that was not covered was cleared whole at the start of the frame.
        if (_covered && !overwrite) ClearDepthIn(PixelBox(Union(rect, _lastDepthRect)));
        _lastDepthRect = rect;
        return !box.IsEmpty && _ui.WriteSceneDepth(new Vector4(box.X0, box.Y0, box.X1 - box.X0, box.Y1 - box.Y0), camera, overwrite);
    }

    /// <summary>A box of whole pixels (top left origin, ends excluded) inside the picture.</summary>
    private readonly record struct Box(int X0, int Y0, int X1, int Y1)
    {
        public bool IsEmpty => X1 <= X0 || Y1 <= Y0;
        public Box Intersect(Box o) => new(Math.Max(X0, o.X0), Math.Max(Y0, o.Y0), Math.Min(X1, o.X1), Math.Min(Y1, o.Y1));
    }

    /// <summary>The whole pixels a screen rectangle touches, with two pixels of room, inside the picture.</summary>
    private Box PixelBox(Vector4 r)
    {
        if (r.Z <= 0 || r.W <= 0) return default;
        // Clamped as floats first: a cast of a value beyond the int range is undefined.
        return new Box((int)MathF.Floor(Math.Clamp(r.X - 2, 0, Width)), (int)MathF.Floor(Math.Clamp(r.Y - 2, 0, Height)),
            (int)MathF.Ceiling(Math.Clamp(r.X + r.Z + 2, 0, Width)), (int)MathF.Ceiling(Math.Clamp(r.Y + r.W + 2, 0, Height)));
    }

    private static bool Contains(Box outer, Box inner) =>
        inner.IsEmpty || (!outer.IsEmpty && inner.X0 >= outer.X0 && inner.Y0 >= outer.Y0 && inner.X1 <= outer.X1 && inner.Y1 <= outer.Y1);

    /// <summary>Clears the depth alone inside a box of the picture.</summary>
    private void ClearDepthIn(Box b)
    {
        if (b.IsEmpty) return;
        _ui.ClearClip();
        bool whole = b.X0 == 0 && b.Y0 == 0 && b.X1 == Width && b.Y1 == Height;
        if (!whole) Raylib.BeginScissorMode(b.X0, b.Y0, b.X1 - b.X0, b.Y1 - b.Y0);
        if (!GlDirect.ClearDepth()) Rlgl.ClearScreenBuffers();
        if (!whole) Raylib.EndScissorMode();
    }

    /// <summary>
    /// Replaces the frame's depth by that of the opaque meshes alone, drawing no colour, where billboards will be
    /// tested against it: inside this frame's rectangle of the meshes and the billboards' <paramref name="billboards"/>
    /// (screen pixels). Elsewhere no billboard is drawn, and the valley's depth may stay.
    /// </summary>
    private void MeshDepthOnly(Vector4 billboards)
    {
        var box = PixelBox(_lastDepthRect).Intersect(PixelBox(billboards));
        if (box.IsEmpty) return;
        ClearDepthIn(box);
        Raylib.BeginScissorMode(box.X0, box.Y0, box.X1 - box.X0, box.Y1 - box.Y0);
        Rlgl.ColorMask(false, false, false, false);
        Rlgl.EnableDepthTest();
        DrawOpaque();
        Rlgl.DrawRenderBatchActive();
        Rlgl.ColorMask(true, true, true, true);
        Raylib.EndScissorMode();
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
