using System.Numerics;

namespace Velmoran.Characters;

/// <summary>
/// Plays a sprite sheet on a material: one tile fills the surface, tiles run left to right and rows top to
/// bottom, one tile further each time the frame number of the sheet changes, and the sheet repeats.
/// </summary>
public sealed class Player : Behaviour
{
    /// <summary>The material showing the sheet; the object's own mesh material when not set.</summary>
    public Material? material;
    public int uvTieX = 1;
    public int uvTieY = 1;
    /// <summary>Tiles per second.</summary>
    public float fps = 10f;
    public Vector2 size;
    public int iX;
    public int iY = 1;
    public int lastIndex = -1;

    protected override void OnCreate()
    {
        material ??= Get<MeshRenderer>()?.Material;
        if (uvTieX < 1 || uvTieY < 1)
        {
            Log.Error($"{Owner.Path}: a sprite sheet needs at least one tile across and down");
            uvTieX = Math.Max(1, uvTieX);
            uvTieY = Math.Max(1, uvTieY);
        }
        size = new Vector2(1f / uvTieX, 1f / uvTieY);
        if (material is not null) material.MainTextureScale = size;
    }

    protected override void OnFrame()
    {
        int n = (int)(Clock.SceneTime * fps) % (uvTieX * uvTieY);
        if (n == lastIndex) return;
        if (material is not null) material.MainTextureOffset = new Vector2(iX * size.X, 1 - size.Y * iY);
        iX++;
        if (iX >= uvTieX)
        {
            iX = 0;
            iY++;
            if (iY > uvTieY) iY = 1;
        }
        lastIndex = n;
    }
}
