/*
 * Draws and scores a three-second opening in two acts that meet at Strike. Before it, DrawWindUp
 * lights the dial and spirals the discs inwards; after it, DrawBurst and DrawLogo run on the time
 * since the strike. Draw keeps nothing between frames, so a frame can be drawn alone. Sound and
 * DrawWindUp both read TickTime, which keeps the clicks in step with the marks.
 */
namespace Tickroom.Art;

/// <summary>A dial ticks round while the discs close in; it strikes, and becomes the O of the logo.</summary>
internal static class Intro
{
    public const float Seconds = 3;

    private const int TickCount = 12;
    private const float Strike = 1.1f;
    private const float LogoScale = 0.74f;

    private static readonly int DialIndex = Lettering.Logo.IndexOf(Lettering.DialO);

    public static void Draw(SKCanvas canvas, float time)
    {
        canvas.Clear(Ink);
        canvas.Glow(0, 0, 760, Indigo.Fade(Ease(time, 0, Strike)));
        if (time < Strike)
        {
            DrawWindUp(canvas, time);
        }
        else
        {
            DrawBurst(canvas, time - Strike);
            DrawLogo(canvas, time - Strike);
        }

        // It opens and closes on plain ink, which is also what the app shows before and after it.
        canvas.DrawColor(Ink.Fade(Ease(time, 0.15f, 0) + Ease(time, 2.6f, 2.92f)), SKBlendMode.SrcOver);
    }

    public static Tape Sound()
    {
        var tape = new Tape(Seconds);
        for (int i = 0; i < TickCount; i++)
        {
            tape.Click(TickTime(i), 79 + i, 0.12f + (0.012f * i));
        }

        tape.Thump(Strike, 0.45f);
        int[] chord = [60, 67, 72, 76, 79, 86];
        for (int i = 0; i < chord.Length; i++)
        {
            tape.Bell(Strike + (0.045f * i), chord[i], 0.13f, ring: 1.6f);
            tape.Pad(Strike - 0.4f, 2.2f, chord[i] - 12, 0.02f);
        }

        return tape;
    }

    /// <summary>
    /// An exponent below 1 makes the ticks quicken: the first gap is 0.155 s, while the last tick,
    /// at 1.04 s, comes only 0.06 before the strike. Tick 12 would fall on Strike itself.
    /// </summary>
    private static float TickTime(int tick) => 0.1f + ((Strike - 0.1f) * Pow((float)tick / TickCount, 0.75f));

    private static void DrawWindUp(SKCanvas canvas, float time)
    {
        canvas.Glow(0, 0, 330, Amber.Fade(0.5f * Ease(time, 0.2f, Strike)));
        canvas.Line(Circle(0, 0, 124), 5, Violet.Mix(Gold, Ease(time, 0.3f, Strike)));
        for (int i = 0; i < TickCount; i++)
        {
            float lit = Ease(time, TickTime(i), TickTime(i) + 0.05f);
            // The + 1 starts at the first mark past the top, so the top mark is the last to light.
            canvas.Line(Tick((i + 1f) / TickCount, 94 - (14 * lit), 104), 7 + (3 * lit), Indigo.Mix(Gold, lit));
        }

        for (int player = 0; player < Players.Length; player++)
        {
            // Oldest first, so the disc lies over its trail. Steps of 1/64 are exact in binary, so
            // age reaches exactly 0 and the test for it below holds.
            for (float age = 1; age >= 0; age -= 1 / 64f)
            {
                float k = (time - (0.16f * age)) / Strike;
                float angle = Tau * (((float)player / Players.Length) + (0.6f * k * k) + (0.2f * k));
                // The cube holds the discs out, then drops them to the centre at the strike: at k
                // = 0.5 the distance is still 367.5.
                float distance = 420 * (1 - (k * k * k));
                using var disc = canvas.At(distance * Cos(angle), distance * Sin(angle), 1 - (0.8f * age));
                canvas.Glow(0, 0, 40, Players[player].Fade(0.16f * (1 - age)));
                if (age == 0)
                {
                    canvas.Disc(28, Players[player]);
                }
            }
        }
    }

    private static void DrawBurst(SKCanvas canvas, float since)
    {
        float spread = 1 - Exp(-4 * since);
        canvas.Glow(0, 0, 700, Gold.Fade(Exp(-7 * since)));
        canvas.Line(Circle(0, 0, 124 + (640 * spread)), 14 * (1 - spread), Gold.Fade(1 - spread));
        var random = new Random(5);
        for (int i = 0; i < 90; i++)
        {
            float angle = Tau * random.NextSingle();
            float distance = 110 + (random.Next(60, 560) * (spread + (0.08f * since)));
            var color = Players[i % Players.Length].Fade(Ease(since, 2.2f, 0.2f));
            canvas.Glow(distance * Cos(angle), 0.7f * distance * Sin(angle), random.Next(5, 13), color);
        }
    }

    // Starts close on the dial, where the wind-up left it, and pulls back while the other letters pop in.
    private static void DrawLogo(SKCanvas canvas, float since)
    {
        float back = Ease(since, 0.03f, 0.5f);
        // The dial letter's edge lies 69 units out, its radius of 52 plus half a stroke of 34. At
        // 1.8 that is 124, the radius of the wind-up's circle.
        using var camera = canvas.At(0, 0, float.Lerp(1.8f, LogoScale, back) + (0.02f * since));
        // Shifts the text left by 259.5 units at first, which centres the dial letter, and by
        // nothing once back is 1.
        canvas.Translate(-Lettering.Offset(Lettering.Logo, DialIndex) * (1 - back), 0);
        canvas.Write(Lettering.Logo, i => i == DialIndex ? 1 : Pop(since - 0.1f - (0.045f * Abs(i - DialIndex))));
    }

    /// <summary>
    /// A damped swing: it overshoots to about 1.16 after 0.15 s, then settles at 1.
    /// </summary>
    private static float Pop(float since) => since <= 0 ? 0 : 1 - (Exp(-11 * since) * Cos(17 * since));
}
