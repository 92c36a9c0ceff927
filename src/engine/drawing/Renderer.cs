namespace Tickroom.Engine;

/// <summary>
/// Draws a piece of the game rather than of its UI: a sprite stretched over the node, once for each material of a
/// list. It takes no part in pointer input.
/// </summary>
public sealed class Renderer(Sprite? sprite = null) : Drawable
{
    private Material[] _materials = [new Material()];
    private bool _ownsMaterials;

    public Sprite? Sprite { get; set; } = sprite;

    /// <summary>The materials in use, bottom layer first. Changing one changes every renderer that has it.</summary>
    public IReadOnlyList<Material> SharedMaterials
    {
        get => _materials;
        set => (_materials, _ownsMaterials) = ([.. value], false);
    }

    /// <summary>Values that override those of all this renderer's materials.</summary>
    public PropertyBlock Overrides { get; set; } = new();

    /// <summary>Replaces the shared materials by copies for this renderer alone, once, and returns those.</summary>
    public IReadOnlyList<Material> TakeOwnMaterials()
    {
        if (!_ownsMaterials)
        {
            _materials = Array.ConvertAll(_materials, material => material.Copy());
            _ownsMaterials = true;
        }

        return _materials;
    }

    internal override void Draw(IPainter painter, in Placed place)
    {
        if (Sprite is null)
        {
            return;
        }

        foreach (Material material in _materials)
        {
            painter.DrawTexture(BrushFor(place, Look.Of(material, Overrides)), Sprite.Texture, Sprite.Uv);
        }
    }
}
