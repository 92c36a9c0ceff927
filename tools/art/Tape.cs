namespace Tickroom.Art;

/// <summary>A mono recording, made note by note. What rings past its end sounds at its start, so it loops.</summary>
internal sealed class Tape(float seconds)
{
    public const string RawFormat = "-f f32le -ar 44100 -ac 1";
    private const int Rate = 44100;

    public float[] Samples { get; } = new float[(int)(seconds * Rate)];

    /// <summary>A struck note, given as a MIDI number, whose overtones die before it does.</summary>
    public void Bell(float at, int note, float gain, float ring = 0.9f) =>
        Add(at, ring, gain, t => Exp(-5 * t / ring) *
            (Tone(note, t) + (0.35f * Exp(-9 * t) * Tone(note + 12, t)) + (0.15f * Exp(-16 * t) * Tone(note + 19, t))));

    /// <summary>A note that swells and fades, two voices a little apart.</summary>
    public void Pad(float at, float length, int note, float gain) =>
        Add(at, length, gain, t => Pow(Sin(PI * t / length), 2) *
            (Tone(note - 0.04f, t) + Tone(note + 0.04f, t) + (0.3f * Tone(note + 12, t))));

    public void Click(float at, int note, float gain) =>
        Add(at, 0.06f, gain, t => Exp(-90 * t) * (Tone(note, t) + (0.5f * Tone(note + 17, t))));

    public void Thump(float at, float gain) =>
        Add(at, 0.5f, gain, t => Exp(-9 * t) * Sin(Tau * ((48 * t) + (3.5f * (1 - Exp(-28 * t))))));

    private static float Tone(float note, float time) => Sin(Tau * 440 * Pow(2, (note - 69) / 12) * time);

    private void Add(float at, float length, float gain, Func<float, float> wave)
    {
        for (int i = 0; i < length * Rate; i++)
        {
            float t = (float)i / Rate;
            float withoutPops = Ease(t, 0, 0.002f) * Ease(t, length, length - 0.02f);
            Samples[((int)(at * Rate) + i) % Samples.Length] += gain * withoutPops * wave(t);
        }
    }
}
