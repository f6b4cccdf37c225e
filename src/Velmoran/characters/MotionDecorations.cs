using System.Numerics;

namespace Velmoran.Characters;

// The decorations keep the names their scenes know them by.
#pragma warning disable CS8981

/// <summary>A waiting spinner: turns clockwise in the screen plane, keeping its other two angles.</summary>
public sealed class SpinIcon : Behaviour
{
    /// <summary>Degrees per second.</summary>
    public float rotationSpeed = 10f;

    protected override void OnFrame()
    {
        Vector3 e = Transform.EulerAngles;
        Transform.EulerAngles = new Vector3(e.X, e.Y, e.Z - rotationSpeed * Clock.DeltaTime);
    }
}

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

/// <summary>Places a content label beside and above its parent, at a height given in the content's own units.</summary>
public sealed class LabelScript : Behaviour
{
    public float height;
    public float heightMultiply => 0.0078f;

    protected override void OnCreate() => Transform.LocalPosition = new Vector3(0.4f, height * heightMultiply, -0.1f);
}
