namespace Velmoran.Engine.Graphics;

/// <summary>A picture for an image control or sprite: a texture, or a rectangle of one (texture coordinates).</summary>
public sealed class Sprite
{
    public Sprite(Texture2D texture, float u0 = 0, float v0 = 0, float u1 = 1, float v1 = 1)
    {
        Texture = texture;
        UvMin = new System.Numerics.Vector2(u0, v0);
        UvMax = new System.Numerics.Vector2(u1, v1);
    }

    public Texture2D Texture { get; }
    public System.Numerics.Vector2 UvMin { get; }
    public System.Numerics.Vector2 UvMax { get; }
    public string Name { get; set; } = "";
    public float Aspect => Texture.Width * (UvMax.X - UvMin.X) / (Texture.Height * (UvMax.Y - UvMin.Y));
}
