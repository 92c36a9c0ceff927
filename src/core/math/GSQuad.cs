namespace Tickroom.Core;

/// <summary>One textured quad to draw.</summary>
public class GSQuad
{
    public Vector3 position;

    /// <summary>Degrees about the Z axis.</summary>
    public float rotation;

    public Vector2 scale = Vector2.one;
    public Color color = Color.white;
    public Vector2 uvOffset;
    public Vector2 uvScale = Vector2.one;

    public Matrix4x4 GetMatrix() =>
        Matrix4x4.TRS(position, Quaternion.Euler(0f, 0f, rotation), new Vector3(scale.x, scale.y, 1f));
}
