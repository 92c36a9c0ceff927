/*
 * Opens the audio device and registers Pull as its callback, which fills each requested buffer
 * from the one static mixer. Callers start with Open, which gives null when no device is ready.
 * SamplesOf decodes a clip on first use and returns the kept array afterwards, in the format that
 * the mixer's sources add up.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Tickroom.Engine;

namespace Tickroom.Desktop;

/// <summary>The machine's sound output, which pulls from one mixer on a thread of its own.</summary>
internal sealed unsafe class SoundDevice : IDisposable
{
    private const int BitsPerSample = 32;

    // Static because the device's callback carries no state.
    private static readonly Mixer Output = new();

    /// <summary>
    /// Keyed weakly, so a clip's samples can be collected once nothing else holds the clip.
    /// </summary>
    private readonly ConditionalWeakTable<SoundClip, float[]> _decoded = [];
    private readonly AudioStream _stream;

    private SoundDevice()
    {
        _stream = Raylib.LoadAudioStream(Mixer.SampleRate, BitsPerSample, Mixer.Channels);
        Raylib.SetAudioStreamCallback(_stream, &Pull);
        Raylib.PlayAudioStream(_stream);
    }

    public Mixer Mixer => Output;

    public static SoundDevice? Open()
    {
        // Must come before InitAudioDevice, since the search for a device is what prints.
        QuietAlsa();
        Raylib.InitAudioDevice();
        if (Raylib.IsAudioDeviceReady())
        {
            return new SoundDevice();
        }

        EngineLog.Warning("No sound device was found, so there will be no sound");
        return null;
    }

    /// <summary>The clip in the mixer's format; empty when it is damaged.</summary>
    public static float[] Decode(SoundClip clip)
    {
        byte[] file = clip.File.ToArray();
        // The leading bytes choose the decoder; whatever is neither RIFF nor OggS is tried as MP3.
        string format = file.StartsWith("RIFF"u8) ? ".wav" : file.StartsWith("OggS"u8) ? ".ogg" : ".mp3";
        Wave wave = Raylib.LoadWaveFromMemory(format, file);
        if (!Raylib.IsWaveValid(wave))
        {
            EngineLog.Error($"Cannot decode the sound {clip.Name}");
            return [];
        }

        Raylib.WaveFormat(ref wave, Mixer.SampleRate, BitsPerSample, Mixer.Channels);
        // SampleCount counts frames here, so 48000 of them give 96000 floats. They are copied out
        // because UnloadWave frees the native memory.
        float[] samples = new ReadOnlySpan<float>(wave.Data, (int)wave.SampleCount * Mixer.Channels).ToArray();
        Raylib.UnloadWave(wave);
        return samples;
    }

    public float[] SamplesOf(SoundClip clip) => _decoded.GetValue(clip, Decode);

    public void Dispose()
    {
        // The stream goes first, while the device it belongs to is still open.
        Raylib.UnloadAudioStream(_stream);
        Raylib.CloseAudioDevice();
    }

    /// <summary>Left to itself, Linux's sound library prints dozens of lines while it looks for a device.</summary>
    private static void QuietAlsa()
    {
        if (NativeLibrary.TryLoad("libasound.so.2", out nint alsa)
            && NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out nint setHandler))
        {
            ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<void>, int>)setHandler)(&Ignore);
        }

        [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
        static void Ignore()
        {
        }
    }

    /// <summary>
    /// Called from native code, hence static and unmanaged. A frame is one sample per channel, so
    /// 512 frames make a span of 1024 floats.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Pull(void* buffer, uint frames) =>
        Output.Fill(new Span<float>(buffer, (int)frames * Mixer.Channels));
}
