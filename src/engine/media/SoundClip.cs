namespace Tickroom.Engine;

/// <summary>A WAV, Ogg Vorbis or MP3 file; the host decodes it.</summary>
public sealed class SoundClip(byte[] file, string name = "")
{
    public string Name { get; } = name;

    public ReadOnlyMemory<byte> File { get; } = file;
}
