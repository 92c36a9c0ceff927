using Tickroom.Engine;

namespace Tickroom.RenderUtility;

/// <summary>
/// Boolean shader options kept as bits of integer properties. Each operation works on the property block when it is
/// given one, and on the material otherwise.
/// </summary>
public abstract class ShaderFlagsBase(Material? material)
{
    private Material? _material = material;

    public Material? material => _material;

    public void SetMaterial(Material? material) => _material = material;

    public Material? GetMaterial() => _material;

    /// <summary>The <see cref="Shader.IdOf"/> of the index-th flags property.</summary>
    public abstract int GetShaderFlagsId(int index);

    /// <summary>The name of the index-th flags property.</summary>
    public abstract string GetShaderFlagsName(int index);

    /// <summary>Sets the bits. With neither block nor material it does nothing.</summary>
    public void SetFlagBits(int flagBits, PropertyBlock? propertyBlock = null, int index = 0) =>
        Change(propertyBlock, index, set: flagBits, clear: 0);

    /// <summary>Clears the bits. With neither block nor material it does nothing.</summary>
    public void ClearFlagBits(int flagBits, PropertyBlock? propertyBlock = null, int index = 0) =>
        Change(propertyBlock, index, set: 0, clear: flagBits);

    /// <summary>Whether any of the bits is set.</summary>
    /// <exception cref="InvalidOperationException">There is neither a block nor a material.</exception>
    public bool CheckFlagBits(int flagBits, PropertyBlock? propertyBlock = null, int index = 0)
    {
        PropertySet values = Values(propertyBlock) ?? throw new InvalidOperationException("material");
        return (values.GetInt(GetShaderFlagsId(index)) & flagBits) != 0;
    }

    /// <summary>Replaces the whole value of a material's index-th flags property.</summary>
    public void SetIntValue(Material material, int flagBits, int index = 0) =>
        material.SetInt(GetShaderFlagsId(index), flagBits);

    private PropertySet? Values(PropertyBlock? propertyBlock) => propertyBlock ?? (PropertySet?)_material;

    private void Change(PropertyBlock? propertyBlock, int index, int set, int clear)
    {
        if (Values(propertyBlock) is { } values)
        {
            int id = GetShaderFlagsId(index);
            values.SetInt(id, (values.GetInt(id) | set) & ~clear);
        }
    }
}
