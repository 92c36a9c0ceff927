/*
 * Turns the engine's draw calls into quads on the graphics card. DrawFrame opens the frame and
 * hands this object to the engine, which calls back DrawTexture, DrawPanel and DrawText. Those
 * choose a program, call Begin for the clip and the common uniforms, add their own uniforms and
 * finish with DrawQuad, which sends the quad immediately. Textures and rendered texts live in
 * caches keyed by the engine's objects, and the end of a frame drops what has gone unused too
 * long.
 */
using System.Numerics;
using Raylib_cs;
using SkiaSharp;
using Tickroom.Engine;

namespace Tickroom.Desktop;

/// <summary>Draws the engine's frames into the window: one quad for each call.</summary>
internal sealed class Painter : IPainter, IDisposable
{
    /// <summary>
    /// Scale 1 in X and Y, offset 0 in Z and W.
    /// </summary>
    private static readonly Vector4 NoTiling = new(1, 1, 0, 0);

    private readonly GpuProgram _flatProgram = GpuProgram.ForFlatColor();
    private readonly GpuProgram _textureProgram = GpuProgram.ForTextures();
    private readonly GpuProgram _turnedProgram = GpuProgram.ForTurnedTextures();
    private readonly GpuProgram _textProgram = GpuProgram.ForText();
    private readonly GpuProgram _panelProgram = GpuProgram.ForPanels();
    /// <summary>
    /// A texture last drawn in frame 0 is disposed at the end of frame 600, and is uploaded again
    /// if it returns later. Texts go after 60 frames.
    /// </summary>
    private readonly FrameCache<GpuTexture> _textures = new(keepFrames: 600);
    private readonly FrameCache<TextTexture> _texts = new(keepFrames: 60);
    private readonly FontLibrary _fonts = new();

    public void DrawFrame(GameEngine engine)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);

        // A negative scale mirrors a quad, which turns its back to us.
        Rlgl.DisableBackfaceCulling();
        engine.Draw(this);
        // Begin sets a scissor and a shader for every draw and leaves them on; they are ended once
        // here.
        Raylib.EndScissorMode();
        Raylib.EndShaderMode();
        Raylib.EndDrawing();
        // Advances the cache's frame count, so it must run once a frame, after the drawing that
        // marks entries as used.
        _textures.EndFrame();
        _texts.EndFrame();
    }

    public void DrawTexture(in Brush brush, Texture texture, Box uv)
    {
        GpuTexture uploaded = _textures.For(texture);
        Refresh(uploaded, texture);
        // Nothing has been uploaded: a video without pixels so far, or a picture that could not be
        // decoded.
        if (uploaded.Id == 0)
        {
            return;
        }

        Vector4 tiling = brush.Look.Tiling;
        uploaded.SetRepeat(tiling != NoTiling);
        // The offset shifts the start and the scale stretches the size. Tiling (2, 2, 0.5, 0)
        // turns the unit box into one from (0.5, 0) to (2.5, 2), which needs the repeating wrap
        // set above.
        uv = new Box(uv.Min + new Vector2(tiling.Z, tiling.W), uv.Size * tiling.AsVector2());
        Box quad = brush.Bounds;
        if (IsUpright(brush.Transform))
        {
            Begin(_textureProgram, brush);
        }
        else
        {
            Begin(_turnedProgram, brush);
            // Taken before uv grows, because the shader fades at the picture's own edge and not at
            // the quad's. Abs keeps the half size positive when a negative size flips the picture.
            Vector2 half = Vector2.Abs(uv.Size) / 2;
            _turnedProgram.Set("area", new Vector4(uv.Center, half.X, half.Y));
            quad = quad.Grown(1 / PixelsPerUnit(brush.Transform));
            // Quad and texture coordinates grow in the same proportion about the centre, so the
            // picture keeps its place and size: a quad 2% wider gets coordinates 2% wider.
            Vector2 grown = uv.Size * quad.Size / brush.Bounds.Size;
            uv = new Box(uv.Center - (grown / 2), grown);
        }

        DrawQuad(uploaded.Id, quad, brush.Transform, uv);
    }

    public void DrawPanel(in Brush brush, float cornerRadius, Rgba bottomColor)
    {
        Look look = brush.Look;
        // The cheap path needs all of these at once; a bottom colour that differs from the fill is
        // a gradient and takes the panel program.
        if (IsUpright(brush.Transform)
            && (cornerRadius, look.OutlineWidth, look.ShadowColor.A, bottomColor) == (0, 0, 0, brush.Color))
        {
            Begin(_flatProgram, brush);
            DrawQuad(Rlgl.GetTextureIdDefault(), brush.Bounds, brush.Transform, Box.Unit);
            return;
        }

        float pixel = 1 / PixelsPerUnit(brush.Transform);
        Begin(_panelProgram, brush);
        SetEffectColors(_panelProgram, brush);
        _panelProgram.Set("bottomFill", bottomColor);
        _panelProgram.Set("shape", new Vector4(brush.Bounds.Size / 2, cornerRadius, look.OutlineWidth));
        _panelProgram.Set("shadowShape", new Vector4(look.ShadowOffset, look.ShadowBlur, pixel));

        // Leaves room for the soft edge and for the shadow in any direction. At one pixel to a
        // unit, blur 6 and offset (3, 4) give 1 + 6 + 5 = 12.
        Box quad = brush.Bounds.Grown(pixel + look.ShadowBlur + look.ShadowOffset.Length());
        // Puts the origin of the texture coordinates at the quad's centre, as the panel program
        // expects. That program samples no texture, so the default one merely fills the slot.
        DrawQuad(Rlgl.GetTextureIdDefault(), quad, brush.Transform, new Box(-quad.Size / 2, quad.Size));
    }

    public void DrawText(in Brush brush, string text, in TextStyle style)
    {
        float scale = PixelsPerUnit(brush.Transform);
        // Keyed by the source and not by the text, so a changed text refreshes its existing entry.
        TextTexture letters = _texts.For(brush.Source);
        letters.Refresh(TextShape.Of(text, style, brush), scale, _fonts);
        // Applied before the brush's transform, so the letters' area counts from the top left of
        // the bounds.
        Matrix3x2 transform = Matrix3x2.CreateTranslation(brush.Bounds.Min) * brush.Transform;
        if (letters.Scale == scale && IsUpright(transform))
        {
            // One texel to one pixel is what keeps small text sharp.
            transform.Translation = Vector2.Round(transform.Translation);
        }

        Begin(_textProgram, brush);
        SetEffectColors(_textProgram, brush);
        DrawQuad(letters.Id, letters.Area, transform, Box.Unit);
    }

    /// <summary>
    /// Call it while the window is open, since textures and shaders are released through its
    /// graphics context.
    /// </summary>
    public void Dispose()
    {
        _textures.Dispose();
        _texts.Dispose();
        _fonts.Dispose();
        _flatProgram.Dispose();
        _textureProgram.Dispose();
        _turnedProgram.Dispose();
        _textProgram.Dispose();
        _panelProgram.Dispose();
    }

    /// <summary>
    /// True for scaling, mirroring and moving; a quarter turn or a skew fails.
    /// </summary>
    private static bool IsUpright(Matrix3x2 transform) => transform is { M12: 0, M21: 0 };

    /// <summary>
    /// The larger of the lengths that the two unit axes get, so turning does not change it: scales
    /// of 2 and 3 give 3 at any angle.
    /// </summary>
    private static float PixelsPerUnit(Matrix3x2 transform) =>
        Math.Max(float.Hypot(transform.M11, transform.M12), float.Hypot(transform.M21, transform.M22));

    private static void Refresh(GpuTexture uploaded, Texture texture)
    {
        if (texture is VideoTexture { Pixels.IsEmpty: false } video && uploaded.Version != video.Version)
        {
            uploaded.Version = video.Version;
            uploaded.Upload(video.Pixels, video.RowLength);
        }
        else if (texture is ImageTexture image && uploaded.Version < 0)
        {
            // Marked before decoding, so a broken picture is tried and logged once, not every
            // frame, for as long as its cache entry lives.
            uploaded.Version = 0;
            // Matches the byte order of GpuTexture and the premultiplied blend mode.
            var format = new SKImageInfo(image.Width, image.Height, SKColorType.Rgba8888, SKAlphaType.Premul);
            using SKData file = SKData.CreateCopy(image.File.Span);
            using SKCodec? codec = SKCodec.Create(file);
            using SKBitmap? bitmap = codec is null ? null : SKBitmap.Decode(codec, format);
            if (bitmap is null)
            {
                EngineLog.Error($"Cannot decode the picture {image.Name}");
                return;
            }

            uploaded.Upload(bitmap.GetPixelSpan(), bitmap.Width, mipmaps: true);
        }
    }

    private static void Begin(GpuProgram program, in Brush brush)
    {
        // Rounds both corners rather than the size, so clips that share an edge still meet: 10.4
        // to 20.6 becomes 10 to 21.
        Vector2 min = Vector2.Round(brush.Clip.Min);
        Vector2 size = Vector2.Round(brush.Clip.Max) - min;
        Raylib.BeginScissorMode((int)min.X, (int)min.Y, (int)size.X, (int)size.Y);
        program.Use();
        program.Set("fill", brush.Color);
        program.Set("options", new Vector4(
            brush.Look.Options.HasFlag(ShaderOptions.Grayscale) ? 1 : 0,
            brush.Look.Shader == Engine.Shader.Additive ? 1 : 0,
            0,
            0));
    }

    /// <summary>
    /// Only for the text and panel programs, which declare these uniforms. The ambient colour is
    /// multiplied in here, whereas Begin passes the brush's colour as it comes.
    /// </summary>
    private static void SetEffectColors(GpuProgram program, in Brush brush)
    {
        program.Set("outline", brush.Look.OutlineColor * brush.Ambient);
        program.Set("shadow", brush.Look.ShadowColor * brush.Ambient);
    }

    private static void DrawQuad(uint texture, Box quad, Matrix3x2 transform, Box uv)
    {
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        foreach (Vector2 corner in (ReadOnlySpan<Vector2>)[new(0, 0), new(0, 1), new(1, 1), new(1, 0)])
        {
            Vector2 texel = uv.Min + (uv.Size * corner);
            // The transform is applied here, so raylib receives finished window positions.
            Vector2 pixel = Vector2.Transform(quad.Min + (quad.Size * corner), transform);
            // Must precede the vertex, which takes the texture coordinate current at that moment.
            Rlgl.TexCoord2f(texel.X, texel.Y);
            Rlgl.Vertex2f(pixel.X, pixel.Y);
        }

        Rlgl.End();

        // Sent now, because the next call sets other uniforms.
        Rlgl.DrawRenderBatchActive();
    }
}
