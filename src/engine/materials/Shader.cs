using System.Collections.Concurrent;

namespace Tickroom.Engine;

/// <summary>How what is drawn combines with what lies under it, and the names of the properties that count.</summary>
public sealed class Shader
{
    /// <summary>Colour, white at first: multiplies the fill alone, so a clear one leaves a ring or frame.</summary>
    public const string Tint = "Tint";

    /// <summary>Integer: a combination of <see cref="ShaderOptions"/>.</summary>
    public const string Options = "Options";

    /// <summary>Vector, (1, 1, 0, 0) at first, for pictures: repeats across and down, then the offset.</summary>
    public const string Tiling = "Tiling";

    /// <summary>Colour, black at first, for text and panels.</summary>
    public const string OutlineColor = "OutlineColor";

    /// <summary>Float, in the node's units: around the letters of a text, inside the edge of a panel.</summary>
    public const string OutlineWidth = "OutlineWidth";

    /// <summary>Colour, clear at first, for text and panels. A bright one with no offset is a glow.</summary>
    public const string ShadowColor = "ShadowColor";

    /// <summary>Vector: right and down, in the node's units.</summary>
    public const string ShadowOffset = "ShadowOffset";

    /// <summary>Float: how far the shadow's edge spreads, in the node's units.</summary>
    public const string ShadowBlur = "ShadowBlur";

    private static readonly ConcurrentDictionary<string, int> Ids = new();
    private static int _lastId;

    private Shader(string name) => Name = name;

    /// <summary>Covers what lies under it.</summary>
    public static Shader Standard { get; } = new(nameof(Standard));

    /// <summary>Adds its light to what lies under it.</summary>
    public static Shader Additive { get; } = new(nameof(Additive));

    public string Name { get; }

    /// <summary>The number that stands for a property's name in this process. Any name has one.</summary>
    public static int IdOf(string property) => Ids.GetOrAdd(property, _ => Interlocked.Increment(ref _lastId));

    public override string ToString() => Name;
}

/// <summary>The bits of the <see cref="Shader.Options"/> property.</summary>
[Flags]
public enum ShaderOptions
{
    None = 0,

    /// <summary>Takes the colour out.</summary>
    Grayscale = 1,
}
