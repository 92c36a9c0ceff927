/*
 * Plays one array of samples into the mix, scaled by Volume, until it runs out, or round and round
 * when looping, or until Stop is called.
 */
using Tickroom.Engine;

namespace Tickroom.Desktop;

internal sealed class ClipVoice(float[] samples, bool loop) : IVoice, ISoundSource
{
    /// <summary>
    /// An empty clip starts out finished, so MixInto never indexes it.
    /// </summary>
    private volatile bool _playing = samples.Length > 0;
    private int _position;

    public bool IsPlaying => _playing;

    public float Volume { get; set; }

    public void Stop() => _playing = false;

    public bool MixInto(Span<float> output)
    {
        for (int i = 0; i < output.Length && _playing; i++)
        {
            output[i] += samples[_position] * Volume;
            _position = (_position + 1) % samples.Length;
            if (_position == 0 && !loop)
            {
                Stop();
            }
        }

        return _playing;
    }
}
