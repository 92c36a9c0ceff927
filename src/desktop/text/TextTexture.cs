using System.Numerics;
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
            Rasterise(new TextLayout(shape, fonts), fonts);
        }
    }

    public void Dispose() => _texture.Dispose();

    private void Rasterise(TextLayout layout, FontLibrary fonts)
    {
        float shadowReach = _shape.Shadow is var (offset, blur) ? offset.Length() + (1.5f * blur) : 0;
        Box ink = layout.Bounds.Grown((OverhangEms * _shape.Style.Size) + _shape.OutlineWidth + shadowReach);
        Scale = Math.Min(_wantedScale, (MaxSide - SizeStep) / Math.Max(ink.Width, ink.Height));
        Vector2 corner = Vector2.Round(ink.Min * Scale, MidpointRounding.ToNegativeInfinity);
        Vector2 size = Vector2.Round(((ink.Size * Scale) + Vector2.One) / SizeStep, MidpointRounding.ToPositiveInfinity)
            * SizeStep;
        Area = new Box(corner / Scale, size / Scale);

        using var bitmap = new SKBitmap((int)size.X, (int)size.Y, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(SKColors.Black);
        canvas.Translate(-corner.X, -corner.Y);
        using SKTextBlob? letters = Compose(layout, fonts);
        if (letters is not null)
        {
            DrawLayers(canvas, letters);
        }

        _texture.Upload(bitmap.GetPixelSpan(), bitmap.Width);
    }

    private SKTextBlob? Compose(TextLayout layout, FontLibrary fonts)
    {
        float size = _shape.Style.Size * Scale;
        using var builder = new SKTextBlobBuilder();
        foreach ((List<Letter> letters, Vector2 origin) in layout.Lines)
        {
            var pen = new SKPoint(origin.X * Scale, MathF.Round(origin.Y * Scale));
            foreach (Letter letter in letters)
            {
                SKFont font = fonts.Font(letter.Face, size, _shape.Style.Bold);
                builder.AddRun(font.GetGlyphs(letter.Text), font, pen);
                pen.X += letter.Width * size;
            }
        }

        return builder.Build();
    }

    private void DrawLayers(SKCanvas canvas, SKTextBlob letters)
    {
        // White first and red afterwards, because Skia thins the strokes of letters in a dark colour.
        using var paint = new SKPaint { IsAntialias = true, Color = SKColors.White };
        canvas.DrawText(letters, 0, 0, paint);
        canvas.DrawColor(SKColors.Red, SKBlendMode.Modulate);

        // Screen blending leaves the other two channels as they are.
        paint.BlendMode = SKBlendMode.Screen;
        if (_shape.OutlineWidth > 0)
        {
            paint.Style = SKPaintStyle.StrokeAndFill;
            paint.StrokeJoin = SKStrokeJoin.Round;
            paint.StrokeWidth = 2 * _shape.OutlineWidth * Scale;
            paint.Color = SKColors.Lime;
            canvas.DrawText(letters, 0, 0, paint);
        }

        if (_shape.Shadow is var (offset, blur))
        {
            using SKMaskFilter? soften = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, blur * Scale / 2);
            paint.MaskFilter = soften;
            paint.Color = SKColors.Blue;
            canvas.DrawText(letters, offset.X * Scale, offset.Y * Scale, paint);
        }
    }
}
