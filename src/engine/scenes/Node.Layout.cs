using System.Numerics;

namespace Tickroom.Engine;

// Everywhere x runs right and y runs down. A node's own space has its origin at the pivot.
public sealed partial class Node
{
    private static readonly Vector2 Middle = new(0.5f);

    /// <summary>The top left anchor, as fractions of the parent's rectangle: (0, 0) is its top left corner.</summary>
    public Vector2 AnchorMin { get; set; } = Middle;

    /// <summary>The bottom right anchor. Where the two anchors differ, the node stretches with its parent.</summary>
    public Vector2 AnchorMax { get; set; } = Middle;

    /// <summary>The point that is positioned, turned and scaled about, as fractions of the node's rectangle.</summary>
    public Vector2 Pivot { get; set; } = Middle;

    /// <summary>The pivot's offset from its place between the anchors.</summary>
    public Vector2 Position { get; set; }

    /// <summary>What is added to the span between the anchors: the whole size when they coincide.</summary>
    public Vector2 Size { get; set; }

    /// <summary>Degrees, clockwise.</summary>
    public float Rotation { get; set; }

    public Vector2 Scale { get; set; } = Vector2.One;

    /// <summary>The rectangle that the layout values come to, in the node's own space. Always current.</summary>
    public Box Bounds => BoundsIn(ParentBounds);

    /// <summary>The pivot in the parent's own space, whatever the anchors.</summary>
    public Vector2 PositionInParent
    {
        get => AnchorPoint(ParentBounds) + Position;
        set => Position = value - AnchorPoint(ParentBounds);
    }

    /// <summary>From the node's own space to screen pixels.</summary>
    public Matrix3x2 Transform => TransformIn(ParentBounds, Parent?.Transform ?? Matrix3x2.Identity);

    /// <summary>The smallest upright rectangle of screen pixels that holds the node.</summary>
    public Box ScreenBounds => Bounds.Transformed(Transform);

    private Box ParentBounds => Parent?.Bounds ?? default;

    /// <summary>A screen pixel in the node's own space; the origin when the node is scaled to nothing.</summary>
    public Vector2 FromScreen(Vector2 pixel) =>
        Matrix3x2.Invert(Transform, out Matrix3x2 inverse) ? Vector2.Transform(pixel, inverse) : default;

    /// <summary>
    /// Puts both anchors and the pivot at one fraction: (1, 0) keeps the node in the top right corner.
    /// </summary>
    public Node Anchored(float x, float y)
    {
        AnchorMin = AnchorMax = Pivot = new Vector2(x, y);
        return this;
    }

    public Node At(float x, float y)
    {
        Position = new Vector2(x, y);
        return this;
    }

    public Node Sized(float width, float height)
    {
        Size = new Vector2(width, height);
        return this;
    }

    /// <summary>Makes the node fill its parent, less the margins.</summary>
    public Node Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Size = new Vector2(-left - right, -top - bottom);
        Position = new Vector2(left, top) + (Size * Pivot);
        return this;
    }

    /// <summary>Makes the node inactive, as the last step of building something that is shown later.</summary>
    public Node Hidden()
    {
        Active = false;
        return this;
    }

    internal Box BoundsIn(Box parent)
    {
        Vector2 size = Get<Canvas>()?.Size ?? (parent.Size * (AnchorMax - AnchorMin)) + Size;
        return new Box(-Pivot * size, size);
    }

    internal Matrix3x2 TransformIn(Box parent, Matrix3x2 parentTransform)
    {
        if (Get<Canvas>() is { } canvas)
        {
            return Matrix3x2.CreateScale(canvas.PixelsPerUnit)
                * Matrix3x2.CreateTranslation(Scene.Engine.Screen.Size * Pivot);
        }

        return Placement.Of(AnchorPoint(parent) + Position, Rotation, Scale) * parentTransform;
    }

    private Vector2 AnchorPoint(Box parent) =>
        parent.Min + (parent.Size * (AnchorMin + ((AnchorMax - AnchorMin) * Pivot)));
}
