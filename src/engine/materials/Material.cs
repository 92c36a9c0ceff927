using System.Numerics;

namespace Tickroom.Engine;

/// <summary>A shader with values for its properties, whose names are the constants of <see cref="Shader"/>.</summary>
public sealed class Material : PropertySet
{
    public Material(Shader? shader = null)
    {
        Shader = shader ?? Shader.Standard;
        SetColor(Shader.Tint, Rgba.White);
        SetColor(Shader.OutlineColor, Rgba.Black);
        SetVector(Shader.Tiling, new Vector4(1, 1, 0, 0));
    }

    private Material(Material original)
        : base(original) => Shader = original.Shader;

    public Shader Shader { get; set; }

    public Material Copy() => new(this);

    /// <summary>Sets the outline of a text or panel, and returns this material.</summary>
    public Material Outline(Rgba color, float width)
    {
        SetColor(Shader.OutlineColor, color);
        SetFloat(Shader.OutlineWidth, width);
        return this;
    }

    /// <summary>Sets the shadow of a text or panel, and returns this material.</summary>
    public Material Shadow(Rgba color, float blur, float right = 0, float down = 0)
    {
        SetColor(Shader.ShadowColor, color);
        SetFloat(Shader.ShadowBlur, blur);
        SetVector(Shader.ShadowOffset, new Vector4(right, down, 0, 0));
        return this;
    }
}
