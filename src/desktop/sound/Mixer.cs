/*
 * Add registers a source and Fill lets each one add its samples, under one lock because the sound
 * thread fills while others add.
 */
namespace Tickroom.Desktop;

/// <summary>Adds up everything that sounds. All samples here are floats, left and right in turn.</summary>
internal sealed class Mixer
{
    public const int SampleRate = 48000;
    public const int Channels = 2;

    private readonly List<ISoundSource> _sources = [];
    private readonly Lock _lock = new();

    public void Add(ISoundSource source)
    {
        lock (_lock)
        {
            _sources.Add(source);
        }
    }

    public void Fill(Span<float> output)
    {
        output.Clear();
        lock (_lock)
        {
            // Backwards, because RemoveAt then shifts only sources that have already been mixed.
            for (int i = _sources.Count - 1; i >= 0; i--)
            {
                if (!_sources[i].MixInto(output))
                {
                    _sources.RemoveAt(i);
                }
            }
        }

        foreach (ref float sample in output)
        {
            // Sums can pass full scale: 0.8 and 0.7 make 1.5, cut to 1.
            sample = Math.Clamp(sample, -1, 1);
        }
    }
}
