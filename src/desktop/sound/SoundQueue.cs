namespace Tickroom.Desktop;

/// <summary>
/// A video's sound track on its way to the device. Each picture brings its own stretch of sound when it is shown, so
/// the two stay together through pauses, seeks, loops and stalls without a clock of their own.
/// </summary>
internal sealed class SoundQueue : ISoundSource
{
    private const int SamplesPerMillisecond = Mixer.SampleRate * Mixer.Channels / 1000;

    /// <summary>The silence before a fresh start, which is the room that later frames have to be late in.</summary>
    public const int Lead = 60 * SamplesPerMillisecond;

    /// <summary>With more than this waiting, the sound would audibly trail the picture.</summary>
    public const int MaxBacklog = 160 * SamplesPerMillisecond;

    private readonly Queue<float> _samples = new();
    private readonly Lock _lock = new();
    private volatile bool _closed;

    public void Push(ReadOnlySpan<float> samples, float volume)
    {
        lock (_lock)
        {
            if (_samples.Count is 0 or > MaxBacklog)
            {
                _samples.Clear();
                for (int i = 0; i < Lead; i++)
                {
                    _samples.Enqueue(0);
                }
            }

            foreach (float sample in samples)
            {
                _samples.Enqueue(sample * volume);
            }
        }
    }

    public void Close() => _closed = true;

    public bool MixInto(Span<float> output)
    {
        lock (_lock)
        {
            for (int i = 0; i < output.Length && _samples.TryDequeue(out float sample); i++)
            {
                output[i] += sample;
            }
        }

        return !_closed;
    }
}
