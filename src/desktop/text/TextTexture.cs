using System.Numerics;
using System.Runtime.InteropServices;
using SkiaSharp;
using Tickroom.Engine;

namespace Tickroom.Desktop;

/// <summary>
/// One label's text, rasterised at the size it has on the screen: red is the letters, green their outline and blue
/// their shadow. It is drawn again only when its shape changes, and then into the same texture if it can be.
/// </summary>
internal sealed class TextTexture : IDisposable
{
    private const int MaxSide = 4096;
    private const int SizeStep = 32;
    private const float MaxStretch = 1.25f;
    private const float OverhangEms = 0.2f;

    // A text up to this many times the largest texture is drawn whole, in fewer texels than pixels; past it, it is cut.
    private const float MaxShrink = 2;

    private readonly GpuTexture _texture = new();
    private TextShape _shape;
    private float _wantedScale;
    private float _previousScale;

    public uint Id => _texture.Id;

    /// <summary>Texels to a unit of the label.</summary>
    public float Scale { get; private set; }

    /// <summary>What the texture covers, in the label's units from the top left corner of its rectangle.</summary>
    public Box Area { get; private set; }

    public void Refresh(in TextShape shape, float scale, FontLibrary fonts)
    {
        // While a label grows or shrinks, the old pixels are stretched; they are redone when it comes to rest.
        bool resting = scale == _previousScale;
        float stretch = Math.Max(scale / _wantedScale, _wantedScale / scale);
        _previousScale = scale;
        if (shape != _shape || stretch > (resting ? 1 : MaxStretch))
        {
            (_shape, _wantedScale) = (shape, scale);
            Rasterise(new TextLayout(shape, fonts, Reach()), fonts);
        }
    }

    public void Dispose() => _texture.Dispose();

    /// <summary>The largest text, in the label's units, that the texture holds at the lowest scale allowed.</summary>
    private Vector2 Reach()
    {
        float side = (MaxSide - SizeStep) * MaxShrink / _wantedScale;
        return new Vector2(float.IsFinite(side) ? Math.Max(side - (2 * Margin), 0) : float.PositiveInfinity);
    }

    /// <summary>How far the ink reaches out of the letters' boxes, in the label's units.</summary>
    private float Margin => (OverhangEms * _shape.Style.Size) + _shape.OutlineWidth
        + (_shape.Shadow is var (offset, blur) ? offset.Length() + (1.5f * blur) : 0);

    private void Rasterise(TextLayout layout, FontLibrary fonts)
    {
        Box ink = layout.Bounds.Grown(Margin);
        Scale = Math.Min(_wantedScale, (MaxSide - SizeStep) / Math.Max(ink.Width, ink.Height));
        Vector2 corner = Vector2.Round(ink.Min * Scale, MidpointRounding.ToNegativeInfinity);
        Vector2 size = Vector2.Round(((ink.Size * Scale) + Vector2.One) / SizeStep, MidpointRounding.ToPositiveInfinity)
            * SizeStep;
        Area = new Box(corner / Scale, size / Scale);

        using var bitmap = new SKBitmap((int)size.X, (int)size.Y, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(SKColors.Black);
        canvas.Translate(-corner.X, -corner.Y);
        List<SKTextBlob> lines = Compose(layout, fonts);
        DrawLayers(canvas, lines);
        lines.ForEach(line => line.Dispose());
        _texture.Upload(bitmap.GetPixelSpan(), bitmap.Width);
    }

    /// <summary>
    /// One blob for each line, with one run for each font in it: Skia grows a blob's storage by what each run needs, so
    /// a blob of many runs costs the square of its size.
    /// </summary>
    private List<SKTextBlob> Compose(TextLayout layout, FontLibrary fonts)
    {
        float size = _shape.Style.Size * Scale;
        bool bold = _shape.Style.Bold;
        List<SKTextBlob> blobs = [];
        List<ushort> glyphs = [];
        List<float> positions = [];
        foreach ((List<Letter> letters, Vector2 origin) in layout.Lines)
        {
            using var builder = new SKTextBlobBuilder();
            float pen = origin.X * Scale;
            float baseline = MathF.Round(origin.Y * Scale);
            for (int i = 0; i < letters.Count; i++)
            {
                SKFont font = fonts.Font(letters[i].Face, size, bold);
                Place(font, letters[i].Text, pen, glyphs, positions);
                pen += letters[i].Width * size;
                bool runEnds = i + 1 == letters.Count || letters[i + 1].Face != letters[i].Face;
                if (runEnds && glyphs.Count > 0)
                {
                    builder.AddHorizontalRun(
                        CollectionsMarshal.AsSpan(glyphs), font, CollectionsMarshal.AsSpan(positions), baseline);
                    glyphs.Clear();
                    positions.Clear();
                }
            }

            if (builder.Build() is { } blob)
            {
                blobs.Add(blob);
            }
        }

        return blobs;
    }

    /// <summary>Adds the glyphs of one letter, the first at the pen and any others after their forerunners.</summary>
    private static void Place(SKFont font, string text, float pen, List<ushort> glyphs, List<float> positions)
    {
        ushort[] ids = font.GetGlyphs(text);
        float[] advances = ids.Length > 1 ? font.GetGlyphWidths(ids) : [];
        for (int g = 0; g < ids.Length; g++)
        {
            glyphs.Add(ids[g]);
            positions.Add(pen);
            pen += g < advances.Length ? advances[g] : 0;
        }
    }

    private void DrawLayers(SKCanvas canvas, List<SKTextBlob> lines)
    {
        // White first and red afterwards, because Skia thins the strokes of letters in a dark colour.
        using var paint = new SKPaint { IsAntialias = true, Color = SKColors.White };
        DrawAll(0, 0);
        canvas.DrawColor(SKColors.Red, SKBlendMode.Modulate);

        // Screen blending leaves the other two channels as they are.
        paint.BlendMode = SKBlendMode.Screen;
        if (_shape.OutlineWidth > 0)
        {
            paint.Style = SKPaintStyle.StrokeAndFill;
            paint.StrokeJoin = SKStrokeJoin.Round;
            paint.StrokeWidth = 2 * _shape.OutlineWidth * Scale;
            paint.Color = SKColors.Lime;
            DrawAll(0, 0);
        }

        if (_shape.Shadow is var (offset, blur))
        {
            using SKMaskFilter? soften = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, blur * Scale / 2);
            paint.MaskFilter = soften;
            paint.Color = SKColors.Blue;
            DrawAll(offset.X * Scale, offset.Y * Scale);
        }

        void DrawAll(float x, float y) => lines.ForEach(line => canvas.DrawText(line, x, y, paint));
    }
}
