namespace Tickroom.Desktop;

internal interface ISoundSource
{
    /// <summary>Adds its next samples to the output, on the sound thread. False when it has ended for good.</summary>
    bool MixInto(Span<float> output);
}
