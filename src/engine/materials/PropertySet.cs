using System.Numerics;

namespace Tickroom.Engine;

/// <summary>A property of a material, given by its name or by its <see cref="Shader.IdOf"/>.</summary>
public readonly record struct PropertyKey(int Id)
{
    public static implicit operator PropertyKey(int id) => new(id);

    public static implicit operator PropertyKey(string name) => new(Shader.IdOf(name));
}

/// <summary>Named values. One that was never set reads as zero; colours and vectors are the same four floats.</summary>
public abstract class PropertySet
{
    // Integers are kept apart because a float cannot hold 32 flag bits.
    private readonly Dictionary<PropertyKey, (Vector4 Floats, int Integer)> _values;

    private protected PropertySet(PropertySet? original = null) => _values = new(original?._values ?? []);

    public bool Has(PropertyKey property) => _values.ContainsKey(property);

    public Rgba GetColor(PropertyKey property) => Rgba.FromVector(GetVector(property));

    public Vector4 GetVector(PropertyKey property) => _values.GetValueOrDefault(property).Floats;

    public float GetFloat(PropertyKey property) => GetVector(property).X;

    public int GetInt(PropertyKey property) => _values.GetValueOrDefault(property).Integer;

    public void SetColor(PropertyKey property, Rgba value) => SetVector(property, value.ToVector());

    public void SetVector(PropertyKey property, Vector4 value) => _values[property] = (value, (int)value.X);

    public void SetFloat(PropertyKey property, float value) => SetVector(property, new Vector4(value, 0, 0, 0));

    public void SetInt(PropertyKey property, int value) => _values[property] = (new Vector4(value, 0, 0, 0), value);
}

/// <summary>Values for one <see cref="Renderer"/> that override those of its materials.</summary>
public sealed class PropertyBlock : PropertySet;
