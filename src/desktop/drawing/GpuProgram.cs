/*
 * Builds fragment shaders from a shared prelude and a paint function that differs by factory
 * method; the prelude's main calls paint and then applies the grayscale and additive options. A
 * caller picks a program with Use, fills its uniforms through Set and then draws. Uniform values
 * belong to the program and not to a quad, so they persist until set again, and a queued quad has
 * to be sent before they change. The Rgba overload of Set premultiplies, while the Vector4
 * overload passes numbers through unchanged.
 */
using System.Numerics;
using Raylib_cs;
using Tickroom.Engine;

namespace Tickroom.Desktop;

/// <summary>A fragment shader. Its colours, in and out, are premultiplied by their alpha.</summary>
internal sealed class GpuProgram : IDisposable
{
    /// <summary>
    /// Declares paint ahead of main; the text appended behind the prelude must define it. An
    /// additive colour keeps its red, green and blue but gets alpha 0. The premultiplied blend
    /// gives source + target * (1 - alpha), so a source of 0.5 over a target of 0.3 then adds up to
    /// 0.8.
    /// </summary>
    private const string Prelude = """
        #version 330
        in vec2 fragTexCoord;
        out vec4 finalColor;
        uniform sampler2D texture0;
        uniform vec4 fill;
        uniform vec4 options; // 0 or 1 each: grayscale, additive

        vec4 over(vec4 top, vec4 bottom) { return top + bottom * (1.0 - top.a); }

        vec4 tintedTexel() { return texture(texture0, fragTexCoord) * fill; }

        vec4 paint();

        void main()
        {
            vec4 color = paint();
            float gray = dot(color.rgb, vec3(0.299, 0.587, 0.114));
            finalColor = vec4(mix(color.rgb, vec3(gray), options.x), color.a * (1.0 - options.y));
        }

        """;

    private readonly Raylib_cs.Shader _shader;
    /// <summary>
    /// Filled on first use of a name, so the driver is asked once per uniform and not on every
    /// draw.
    /// </summary>
    private readonly Dictionary<string, int> _locations = [];

    /// <summary>
    /// Null selects raylib's default vertex shader, which supplies the fragTexCoord that the
    /// prelude reads.
    /// </summary>
    private GpuProgram(string paint) => _shader = Raylib.LoadShaderFromMemory(null, Prelude + paint);

    /// <summary>
    /// For plain rectangles, which often cover the screen: a software renderer feels every operation.
    /// </summary>
    public static GpuProgram ForFlatColor() => new("vec4 paint() { return fill; }");

    /// <summary>
    /// For upright pictures: it softens no edges, so the quad needs no margin.
    /// </summary>
    public static GpuProgram ForTextures() => new("vec4 paint() { return tintedTexel(); }");

    /// <summary>Smooths the slanted edges, for which the quad has to be a pixel larger than the picture.</summary>
    public static GpuProgram ForTurnedTextures() => new("""
        uniform vec4 area; // the picture's centre and half size, in texture coordinates

        vec4 paint()
        {
            vec2 pixels = (area.zw - abs(fragTexCoord - area.xy)) / fwidth(fragTexCoord);
            return tintedTexel() * clamp(0.5 + min(pixels.x, pixels.y), 0.0, 1.0);
        }
        """);

    /// <summary>The texture holds how much of a pixel the letters, their outline and their shadow cover.</summary>
    public static GpuProgram ForText() => new("""
        uniform vec4 outline;
        uniform vec4 shadow;

        vec4 paint()
        {
            vec3 cover = texture(texture0, fragTexCoord).rgb;
            vec4 letters = fill * cover.r + outline * cover.g * (1.0 - cover.r);
            return over(letters, shadow * cover.b);
        }
        """);

    /// <summary>The texture coordinate is the offset from the panel's centre, in its units.</summary>
    public static GpuProgram ForPanels() => new("""
        uniform vec4 bottomFill;
        uniform vec4 outline;
        uniform vec4 shadow;
        uniform vec4 shape;       // half width, half height, corner radius, outline width
        uniform vec4 shadowShape; // offset right, offset down, blur, the size of a pixel

        float distanceToEdge(vec2 point)
        {
            vec2 corner = abs(point) - shape.xy + shape.z;
            return length(max(corner, 0.0)) + min(max(corner.x, corner.y), 0.0) - shape.z;
        }

        vec4 paint()
        {
            float pixel = shadowShape.w;
            float edge = distanceToEdge(fragTexCoord);
            float inside = clamp(0.5 - edge / pixel, 0.0, 1.0);
            float rim = inside - clamp(0.5 - (edge + shape.w) / pixel, 0.0, 1.0);
            vec4 body = mix(fill, bottomFill, clamp(0.5 + 0.5 * fragTexCoord.y / shape.y, 0.0, 1.0));

            float blur = max(shadowShape.z, 0.5 * pixel);
            float shade = 1.0 - smoothstep(-blur, blur, distanceToEdge(fragTexCoord - shadowShape.xy));
            return body * (inside - rim) + over(outline, body) * rim + shadow * shade * (1.0 - inside);
        }
        """);

    public void Use() => Raylib.BeginShaderMode(_shader);

    public void Set(string uniform, Rgba color)
    {
        // Only alpha is clamped. A colour of (1, 0.5, 0) at alpha 0.5 is sent as (0.5, 0.25, 0,
        // 0.5).
        float alpha = Math.Clamp(color.A, 0, 1);
        Set(uniform, new Vector4(color.R * alpha, color.G * alpha, color.B * alpha, alpha));
    }

    /// <summary>
    /// Takes effect at once, also for quads still waiting in raylib's batch.
    /// </summary>
    public void Set(string uniform, Vector4 value)
    {
        if (!_locations.TryGetValue(uniform, out int location))
        {
            _locations[uniform] = location = Raylib.GetShaderLocation(_shader, uniform);
        }

        Raylib.SetShaderValue(_shader, location, value, ShaderUniformDataType.Vec4);
    }

    public void Dispose() => Raylib.UnloadShader(_shader);
}
