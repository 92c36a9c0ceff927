/*
 * Builds SVG path strings and gradients, and strokes or fills them on a canvas. The shape helpers
 * only return text; the strokes pair that text with a paint and hand both to the private Draw,
 * which sets the common line style and releases the paint. Coordinates are those of the canvas's
 * current matrix, so callers place a shape by moving the origin with At. Angles are fractions of a
 * turn, except in At, which takes degrees.
 */
namespace Tickroom.Art;

/// <summary>The few strokes that every picture is made of. Shapes are SVG path data, with y pointing down.</summary>
internal static class Brush
{
    public static string Circle(float x, float y, float radius) => Oval(x, y, radius, radius);

    /// <summary>
    /// Two half arcs, because an SVG arc that ends where it starts draws nothing. The trailing
    /// space lets shapes be joined into one path.
    /// </summary>
    public static string Oval(float x, float y, float rx, float ry) =>
        $"M {x - rx} {y} a {rx} {ry} 0 1 0 {2 * rx} 0 a {rx} {ry} 0 1 0 {-2 * rx} 0 Z ";

    /// <summary>A rounded box centred on the origin.</summary>
    public static string Box(float width, float height, float r) =>
        $"M {r - (width / 2)} {-height / 2} h {width - (2 * r)} a {r} {r} 0 0 1 {r} {r} v {height - (2 * r)} " +
        $"a {r} {r} 0 0 1 {-r} {r} h {(2 * r) - width} a {r} {r} 0 0 1 {-r} {-r} v {(2 * r) - height} " +
        $"a {r} {r} 0 0 1 {r} {-r} Z ";

    /// <summary>A five-pointed star centred on the origin.</summary>
    public static string Star(float radius) =>
        Polygon(Enumerable.Range(0, 10).Select(i => Polar((i / 10f) - 0.25f, i % 2 == 0 ? radius : radius / 2)));

    public static string Polygon(IEnumerable<SKPoint> points) =>
        $"M {string.Join(" L ", points.Select(point => $"{point.X} {point.Y}"))} Z ";

    /// <summary>
    /// Starts at the right, where Tick starts at the top. With y down, growing turns run clockwise:
    /// 0.25 gives (0, radius), straight below.
    /// </summary>
    public static SKPoint Polar(float turn, float radius) => new(radius * Cos(Tau * turn), radius * Sin(Tau * turn));

    /// <summary>A radial mark of a dial, a fraction of a turn clockwise from the top.</summary>
    public static string Tick(float turn, float from, float to) =>
        $"M {from * Sin(Tau * turn)} {-from * Cos(Tau * turn)} L {to * Sin(Tau * turn)} {-to * Cos(Tau * turn)} ";

    public static string Ticks(int count, float from, float to) =>
        string.Concat(Enumerable.Range(0, count).Select(i => Tick((float)i / count, from, to)));

    /// <summary>
    /// The colours are spaced evenly, and the end colours carry on beyond top and bottom.
    /// </summary>
    public static SKShader Vertical(float top, float bottom, params SKColor[] colors) =>
        SKShader.CreateLinearGradient(new(0, top), new(0, bottom), colors, SKShaderTileMode.Clamp);

    public static SKShader Radial(float x, float y, float radius, params SKColor[] colors) =>
        SKShader.CreateRadialGradient(new(x, y), radius, colors, SKShaderTileMode.Clamp);

    /// <summary>0 before <paramref name="from"/>, 1 after <paramref name="to"/>, and smooth between.</summary>
    public static float Ease(float time, float from, float to)
    {
        // A from later than to turns the ramp round: Ease(time, 0.15, 0) falls from 1 at time 0 to
        // 0 at 0.15. The two must differ, since their distance is the divisor.
        float k = Math.Clamp((time - from) / (to - from), 0, 1);
        return k * k * (3 - (2 * k));
    }

    public static void Fill(this SKCanvas canvas, string shape, SKColor color, float blur = 0) =>
        canvas.Draw(shape, new SKPaint { Color = color }, blur);

    public static void Fill(this SKCanvas canvas, string shape, SKShader shader, float blur = 0) =>
        canvas.Draw(shape, new SKPaint { Shader = shader }, blur);

    public static void Line(this SKCanvas canvas, string shape, float width, SKColor color, float blur = 0) =>
        canvas.Draw(shape, new SKPaint { IsStroke = true, StrokeWidth = width, Color = color }, blur);

    public static void Line(this SKCanvas canvas, string shape, float width, SKShader shader) =>
        canvas.Draw(shape, new SKPaint { IsStroke = true, StrokeWidth = width, Shader = shader });

    /// <summary>A pool of light, added to what lies beneath.</summary>
    public static void Glow(this SKCanvas canvas, float x, float y, float radius, SKColor color)
    {
        // The stops lie at 0, 0.25, 0.5, 0.75 and 1 of the radius and drop steeply at first, so
        // the rim shows no edge.
        SKColor[] falloff = [color, color.Fade(0.5f), color.Fade(0.18f), color.Fade(0.04f), color.Fade(0)];
        var light = Radial(x, y, radius, falloff);
        canvas.Draw(Circle(x, y, radius), new SKPaint { Shader = light, BlendMode = SKBlendMode.Plus });
    }

    /// <summary>A cartoon shape: outlined in ink, lit from above, with its markings kept inside.</summary>
    public static void Solid(this SKCanvas canvas, string shape, SKColor color, Action? markings = null)
    {
        using var path = SKPath.ParseSvgPathData(shape);
        var bounds = path.TightBounds;
        // Half of the 10 units lies inside the shape and is painted over by the fill, leaving an
        // outline of 5.
        canvas.Line(shape, 10, Ink);
        canvas.Fill(shape, Vertical(bounds.Top, bounds.Bottom, color.Light(0.3f), color, color.Dark(0.25f)));
        // Ends the clip when the method returns, so that it holds for the markings alone.
        using var restore = new SKAutoCanvasRestore(canvas);
        canvas.ClipPath(path, antialias: true);
        markings?.Invoke();
    }

    /// <summary>The top of a player's disc.</summary>
    public static void Disc(this SKCanvas canvas, float radius, SKColor color)
    {
        canvas.Fill(Circle(0, 0, radius), Vertical(-radius, radius, color.Light(0.45f), color));
        // Darker at the top than below, the reverse of the rim, so it reads as a hollow.
        canvas.Fill(Circle(0, 0, radius * 0.66f), Vertical(-radius, radius, color.Dark(0.6f), color.Dark(0.15f)));
        canvas.Fill(Star(radius * 0.42f), White);
        canvas.Line(Star(radius * 0.42f), radius * 0.1f, White);
    }

    /// <summary>Moves the origin until the result is disposed.</summary>
    public static SKAutoCanvasRestore At(this SKCanvas canvas, float x, float y, float scale = 1, float degrees = 0)
    {
        // Saves the canvas state here and restores it on disposal. The caller must dispose the
        // result, or later drawing stays shifted.
        var restore = new SKAutoCanvasRestore(canvas);
        canvas.Translate(x, y);
        // Follows the move, so x and y are in the caller's units and are not scaled themselves.
        canvas.Scale(scale);
        canvas.RotateDegrees(degrees);
        return restore;
    }

    /// <summary>
    /// Takes over the paint and disposes it, so a caller must pass a fresh one. Path data that
    /// can't be parsed throws a FormatException.
    /// </summary>
    private static void Draw(this SKCanvas canvas, string shape, SKPaint paint, float blur = 0)
    {
        using var path = SKPath.ParseSvgPathData(shape) ?? throw new FormatException($"Bad path data: {shape}");
        using (paint)
        {
            paint.IsAntialias = true;
            paint.IsDither = true;
            // Round caps reach half the width past both ends of a line, and turn a very short one
            // into a dot.
            paint.StrokeCap = SKStrokeCap.Round;
            paint.StrokeJoin = SKStrokeJoin.Round;
            paint.MaskFilter = blur > 0 ? SKMaskFilter.CreateBlur(SKBlurStyle.Normal, blur) : null;
            canvas.DrawPath(path, paint);
        }
    }
}
