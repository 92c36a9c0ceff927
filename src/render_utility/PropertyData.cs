using System.Numerics;
using Tickroom.Engine;

namespace Tickroom.RenderUtility;

/// <summary>Which of a slot's values is written.</summary>
public enum shaderPropertyType
{
    Color,
    Vector,
    Float,

    /// <summary>A float that an editor shows as a slider.</summary>
    Range,

    /// <summary>A texture's tiling and offset, as a vector.</summary>
    TexEnv,
}

/// <summary>
/// One slot of a <see cref="MaterialPropertyAgent"/>. The fields without a comment are for editing tools and are not
/// read at run time.
/// </summary>
public struct PropertyData
{
    public int dataIndexInAgent;
    public MaterialPropertyAgent? agent;
    public int id;
    public int index;

    /// <summary>The property that is written, such as <see cref="Shader.Tint"/>.</summary>
    public string? propName;

    /// <summary>Which of the three values is written.</summary>
    public shaderPropertyType type;

    public string? descripName;

    /// <summary>Written for <see cref="shaderPropertyType.Color"/>.</summary>
    public Rgba colorValue;

    /// <summary>
    /// Written for <see cref="shaderPropertyType.Vector"/> and <see cref="shaderPropertyType.TexEnv"/>.
    /// </summary>
    public Vector4 vecValue;

    /// <summary>
    /// Written for <see cref="shaderPropertyType.Float"/> and <see cref="shaderPropertyType.Range"/>.
    /// </summary>
    public float floatValue;

    public string[]? propNameList;

    /// <summary>Only active slots are written.</summary>
    public bool isActive;

    public Shader? shader;
    public Material? mat;
}
