/*
 * Resolves a material and optional overrides into the plain values of one draw. Each property is
 * looked up separately, so overrides replace only what they set, while the shader comes from the
 * material in every case.
 */
using System.Numerics;

namespace Tickroom.Engine;

/// <summary>The values of the properties named in <see cref="Tickroom.Engine.Shader"/>, for one draw.</summary>
public readonly record struct Look(
    Shader Shader,
    Rgba Tint,
    ShaderOptions Options,
    Vector4 Tiling,
    Rgba OutlineColor,
    float OutlineWidth,
    Rgba ShadowColor,
    Vector2 ShadowOffset,
    float ShadowBlur)
{
    internal static Look Of(Material material, PropertyBlock? overrides = null)
    {
        return new Look(
            material.Shader,
            Rgba.FromVector(Vector(Shader.Tint)),
            (ShaderOptions)Source(Shader.Options).GetInt(Shader.Options),
            Vector(Shader.Tiling),
            Rgba.FromVector(Vector(Shader.OutlineColor)),
            Math.Max(0, Vector(Shader.OutlineWidth).X),
            Rgba.FromVector(Vector(Shader.ShadowColor)),
            Vector(Shader.ShadowOffset).AsVector2(),
            Math.Max(0, Vector(Shader.ShadowBlur).X));

        // Presence decides, not value: an override explicitly set to zero still wins. Null
        // overrides fall through to the material.
        PropertySet Source(PropertyKey property) => overrides?.Has(property) == true ? overrides : material;

        Vector4 Vector(PropertyKey property) => Source(property).GetVector(property);
    }
}
