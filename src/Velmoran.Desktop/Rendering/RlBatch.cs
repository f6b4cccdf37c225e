using Raylib_cs;

namespace Velmoran.Desktop.Rendering;

/// <summary>Starts immediate-mode geometry with a texture bound in a way the batcher keeps.</summary>
internal static class RlBatch
{
    /// <summary>
    /// The batcher gives a new draw call the default texture whenever the primitive mode changes, and a texture set
    /// before that is lost; one set only afterwards can land on a draw call of the wrong mode. Setting it on both
    /// sides of the mode switch binds it to a draw call of the right mode in every case.
    /// </summary>
    public static void Begin(DrawMode mode, uint texture)
    {
        Rlgl.SetTexture(texture);
        Rlgl.Begin(mode);
        Rlgl.SetTexture(texture);
    }
}
