using Raylib_cs;

namespace Tickroom.Desktop;

/// <summary>Premultiplied RGBA pixels on the graphics card.</summary>
internal sealed unsafe class GpuTexture : IDisposable
{
    private const PixelFormat Format = PixelFormat.UncompressedR8G8B8A8;

    private Texture2D _texture;
    private bool _repeats;

    /// <summary>0 while it holds nothing.</summary>
    public uint Id => _texture.Id;

    /// <summary>Which version of its source it holds; for the owner to keep.</summary>
    public long Version { get; set; } = -1;

    /// <summary>Replaces the pixels, in place when the size is the same.</summary>
    /// <param name="mipmaps">Keeps a picture smooth that is drawn much smaller; too slow for one that changes.</param>
    public void Upload(ReadOnlySpan<byte> pixels, int width, bool mipmaps = false)
    {
        int height = pixels.Length / 4 / width;
        if ((width, height) != (_texture.Width, _texture.Height))
        {
            Dispose();
            uint id = Rlgl.LoadTexture(null, width, height, Format, 1);
            _texture = new Texture2D { Id = id, Width = width, Height = height, Format = Format, Mipmaps = 1 };
            Raylib.SetTextureFilter(_texture, TextureFilter.Bilinear);
            _repeats = true;
            SetRepeat(false);
        }

        Raylib.UpdateTexture(_texture, pixels);
        if (mipmaps)
        {
            Raylib.GenTextureMipmaps(ref _texture);
            Raylib.SetTextureFilter(_texture, TextureFilter.Trilinear);
        }
    }

    public void SetRepeat(bool repeat)
    {
        if (_repeats != repeat)
        {
            _repeats = repeat;
            Raylib.SetTextureWrap(_texture, repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        }
    }

    public void Dispose()
    {
        Raylib.UnloadTexture(_texture);
        _texture = default;
    }
}
