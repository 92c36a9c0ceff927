/*
 * Paints one moment of a looping 12-second scene and composes the music for it. Draw turns the
 * time into a fraction of the loop, and the steps it calls work from that fraction alone, so a
 * frame needs nothing from the one before. Flat floor shapes are drawn under a perspective matrix,
 * while things with height go through Project and are drawn straight in picture units. Layers are
 * painted from back to front, so the order of calls in Draw decides what covers what.
 */
namespace Tickroom.Art;

/// <summary>
/// The background: five discs jostle for the zone on a floor that is a clock's dial. Every motion is a whole number of
/// cycles of the loop, so the last frame leads into the first.
/// </summary>
internal static class Arena
{
    public const float Seconds = 12;

    // The floor is the plane (x, y) with y pointing away from the camera, in arbitrary units.
    private const float Radius = 700;
    private const float ZoneRadius = 190;
    private const float DiscRadius = 54;
    private const float Focal = 1000;
    private const float CameraHeight = 500;
    private const float CameraDistance = 1400;
    private const float Horizon = -280;

    private static readonly string Frame = Box(Folder.VideoWidth, Folder.VideoHeight, 0);
    /// <summary>
    /// Already projected, so it must be drawn outside the floor's matrix.
    /// </summary>
    private static readonly string Barrier = Ring(default, Radius + 24, 34);

    /// <summary>
    /// Does for whole shapes what Project does for a point at height 0: the last row makes y +
    /// CameraDistance the divisor. The floor's origin lands at y = -280 + 1000 * 500 / 1400, about
    /// 77. Change the two together, or the discs will part from their trails.
    /// </summary>
    private static readonly SKMatrix FloorToPicture = new(
        Focal, 0, 0,
        0, Horizon, (Horizon * CameraDistance) + (Focal * CameraHeight),
        0, 1, CameraDistance);

    public static void Draw(SKCanvas canvas, float time)
    {
        float turn = time / Seconds;
        DrawSky(canvas, turn);
        DrawCrowd(canvas, turn);
        canvas.Fill(Barrier, Vertical(-80, 200, Indigo.Dark(0.4f), Ink));
        using (new SKAutoCanvasRestore(canvas))
        {
            canvas.Concat(FloorToPicture);
            DrawFloor(canvas, turn);
            DrawTrails(canvas, turn);
            DrawZone(canvas, turn);
        }

        canvas.Line(Barrier, 10, Violet.Fade(0.7f), blur: 9);
        canvas.Line(Barrier, 2, Vertical(-80, 300, Mist, Violet));
        // Farthest first, so that a nearer disc covers the one behind it.
        foreach (int player in Enumerable.Range(0, Players.Length).OrderByDescending(i => DiscAt(i, turn).Y))
        {
            DrawDisc(canvas, DiscAt(player, turn), Players[player]);
        }

        DrawZoneLight(canvas, turn);
        canvas.Fill(Frame, Radial(0, 40, 820, Ink.Fade(0), Ink.Fade(0), Ink.Fade(0.25f), Ink.Fade(0.85f)));
    }

    /// <summary>Four slow chords under a clock's tick.</summary>
    public static Tape Music()
    {
        int[][] chords = [[45, 57, 64, 67, 72], [41, 57, 60, 64, 69], [48, 55, 64, 67, 74], [43, 55, 62, 67, 71]];
        // Positions within a chord, so they must stay below its 5 notes.
        int[] arpeggio = [2, 3, 4, 3, 2, 4, 3, 1];
        float bar = Seconds / chords.Length;
        float step = bar / arpeggio.Length;
        var tape = new Tape(Seconds);
        for (int i = 0; i < chords.Length * arpeggio.Length; i++)
        {
            int[] chord = chords[i / arpeggio.Length];
            int beat = i % arpeggio.Length;
            tape.Bell(i * step, chord[arpeggio[beat]] + 12, 0.05f);
            tape.Bell((i + 1.5f) * step, chord[arpeggio[beat]] + 12, 0.015f);
            tape.Click(i * step, beat % 2 == 0 ? 91 : 86, 0.025f);
            if (beat == 0)
            {
                tape.Thump(i * step, 0.16f);
                // The pad is due a quarter of a bar before its chord. Adding a whole loop keeps
                // the start positive: bar 0 gives 11.25 s instead of -0.75, and bar 1 gives 14.25,
                // so the tape has to accept starts past its 12 seconds.
                Array.ForEach(chord, note => tape.Pad((i * step) + Seconds - (bar / 4), bar * 1.5f, note, 0.022f));
            }
        }

        return tape;
    }

    /// <summary>
    /// Picture units per floor unit: 0.71 at y 0, 0.48 at y 700. y must stay above -CameraDistance,
    /// where the divisor reaches zero.
    /// </summary>
    private static float ScaleAt(SKPoint floor) => Focal / (floor.Y + CameraDistance);

    private static SKPoint Project(SKPoint floor, float height = 0) =>
        new(floor.X * ScaleAt(floor), Horizon + ((CameraHeight - height) * ScaleAt(floor)));

    /// <summary>
    /// A figure of eight: x swings once a loop while y swings twice, between 10 and 170.
    /// </summary>
    private static SKPoint ZoneAt(float turn) => new(200 * Sin(Tau * turn), 90 + (80 * Sin(2 * Tau * turn)));

    // Each disc keeps to its own side of the zone and darts in when its turn comes, so no two ever overlap.
    private static SKPoint DiscAt(int player, float turn)
    {
        float side = (float)player / Players.Length;
        // Runs from 0, close in, to 1, farthest out, and back three times a loop. The 2 * side
        // term staggers the players.
        float away = 0.5f - (0.5f * Cos(Tau * ((3 * turn) + (2 * side))));
        float bearing = side + turn + (0.035f * Sin(Tau * ((3 * turn) + (2 * side))));
        // The centre lags the zone by up to 0.02 of a loop while the disc is far out, and the
        // distance runs from 80 to 410. Player 0 at turn 0 has away 0 and stands at (80, 90).
        return ZoneAt(turn - (0.02f * away)) + Polar(bearing, 80 + (330 * away));
    }

    private static void DrawSky(SKCanvas canvas, float turn)
    {
        canvas.Fill(Frame, Vertical(-360, 360, Ink, Night, Indigo.Dark(0.5f), Ink));
        canvas.Glow(0, -60, 700, Violet.Fade(0.3f));
        canvas.Glow(-560, -90, 460, Coral.Fade(0.26f));
        canvas.Glow(560, -90, 460, Cyan.Fade(0.22f));
        foreach (int i in new[] { -3, -2, 2, 3 })
        {
            using var lamp = canvas.At(i * 165, 40, degrees: (i * 2) + (10 * Sin(Tau * (turn + (i * 0.21f)))));
            var color = (i < 0 ? Orchid : Cyan).Light(0.3f);
            canvas.Fill("M 0 0 L -64 -480 H 64 Z", Vertical(-480, 0, color.Fade(0), color.Fade(0.36f)), blur: 7);
        }
    }

    private static void DrawCrowd(SKCanvas canvas, float turn)
    {
        const int Tiers = 11;
        // The same seed in each frame deals the same crowd, so only the wave moves. The number of
        // draws must not depend on turn, or the lights would jump.
        var random = new Random(7);
        for (int tier = 0; tier < Tiers; tier++)
        {
            float dim = Pow(1 - ((float)tier / Tiers), 1.3f);
            for (float seat = -0.06f; seat < 0.56f; seat += 0.004f)
            {
                var floor = Polar(seat + (random.NextSingle() * 0.003f), Radius + 90 + (tier * 58));
                var light = Project(floor, 62 + (tier * 27) + random.Next(8));
                var color = random.Next(3) == 0 ? Players[random.Next(Players.Length)] : Violet.Light(0.25f);
                float wave = Pow(0.5f + (0.5f * Sin(Tau * ((2 * turn) + (3 * seat)))), 4);
                float strength = dim * (0.2f + (0.45f * random.NextSingle()) + (0.4f * wave));
                canvas.Glow(light.X, light.Y - (4 * wave), (9 + random.Next(9)) * ScaleAt(floor), color.Fade(strength));
            }
        }
    }

    private static string Ring(SKPoint centre, float radius, float height) =>
        Polygon(Enumerable.Range(0, 120).Select(i => Project(centre + Polar(i / 120f, radius), height)));

    private static void DrawFloor(SKCanvas canvas, float turn)
    {
        canvas.Fill(Circle(0, 0, Radius), Radial(0, 120, Radius * 1.2f, Indigo, Indigo.Dark(0.35f), Night));
        canvas.Line(Circle(0, 0, Radius), 6, Violet);
        canvas.Line(Ticks(12, 100, 560), 2, Mist.Fade(0.09f));
        for (int ring = 100; ring < 600; ring += 115)
        {
            canvas.Line(Circle(0, 0, ring), 2.5f, Mist.Fade(0.12f));
        }

        for (int i = 0; i < 60; i++)
        {
            // This is 1 on the mark being passed, then fades quickly: a tenth of a loop later it
            // is 0.9 to the tenth, or 0.35. The light moves towards lower i, which is clockwise in
            // the picture because the floor's y points away from the camera.
            float justPassed = Pow(1 - ((turn + (i / 60f)) % 1), 10);
            var color = Violet.Mix(Gold, justPassed).Fade(0.55f + justPassed);
            canvas.Line(Tick(i / 60f, i % 5 == 0 ? 595 : 635, 668), i % 5 == 0 ? 13 : 6, color);
        }
    }

    private static void DrawTrails(SKCanvas canvas, float turn)
    {
        for (int player = 0; player < Players.Length; player++)
        {
            for (float age = 0; age < 1; age += 0.02f)
            {
                // Reaches back up to a tenth of a loop, 1.2 s. Early on this gives a negative
                // turn, which lands at the end of the loop because DiscAt is periodic.
                var then = DiscAt(player, turn - (age * 0.1f));
                canvas.Glow(then.X, then.Y, DiscRadius * (1.3f - age), Players[player].Fade(0.2f * (1 - age)));
            }

            var now = DiscAt(player, turn);
            canvas.Glow(now.X, now.Y, DiscRadius * 3, Players[player].Fade(0.5f));
        }
    }

    private static void DrawZone(SKCanvas canvas, float turn)
    {
        var centre = ZoneAt(turn);
        using var zone = canvas.At(centre.X, centre.Y, degrees: 360 * turn);
        // Eight pulses a loop. The ring is widest and fully faded as this wraps to 0, so the jump
        // back doesn't show.
        float pulse = turn * 8 % 1;
        canvas.Glow(0, 0, ZoneRadius * 3, Amber.Fade(0.55f));
        canvas.Fill(Circle(0, 0, ZoneRadius), Radial(0, 0, ZoneRadius, Gold.Fade(0.1f), Gold.Fade(0.4f)));
        canvas.Line(Circle(0, 0, ZoneRadius * (1 + (0.7f * pulse))), 4, Gold.Fade(0.6f * Pow(1 - pulse, 2)));
        canvas.Line(Ticks(12, ZoneRadius - 36, ZoneRadius - 18), 7, Gold.Light(0.4f));
        canvas.Line(Circle(0, 0, ZoneRadius), 9, Gold.Light(0.45f));
    }

    private static void DrawZoneLight(SKCanvas canvas, float turn)
    {
        var centre = ZoneAt(turn);
        for (float rise = 0; rise < 1; rise += 0.0125f)
        {
            canvas.Line(Ring(centre, ZoneRadius, 130 * rise), 3, Gold.Fade(0.15f * Pow(1 - rise, 2)));
        }

        var random = new Random(3);
        for (int i = 0; i < 36; i++)
        {
            // Whole speeds of 3, 4 or 5 cycles a loop bring a spark back to its start as the loop
            // closes.
            float rise = (random.NextSingle() + (turn * random.Next(3, 6))) % 1;
            // The square root spreads the sparks evenly over the area instead of crowding the
            // centre.
            var floor = centre + Polar(random.NextSingle(), ZoneRadius * Sqrt(random.NextSingle()));
            var spark = Project(floor, 220 * rise);
            canvas.Glow(spark.X, spark.Y, random.Next(4, 9), Gold.Light(0.4f).Fade(Sin(PI * rise)));
        }
    }

    private static void DrawDisc(SKCanvas canvas, SKPoint floor, SKColor color)
    {
        const float R = DiscRadius;
        const float Thickness = 19;
        var top = Project(floor, Thickness);
        // Half the height of the top face before scaling. Perspective squashes a floor circle by
        // CameraHeight / (y + CameraDistance), and 1.15 makes it a little rounder: at y 0, about
        // 22 against a radius of 54.
        float ry = R * 1.15f * CameraHeight / (floor.Y + CameraDistance);
        using var disc = canvas.At(top.X, top.Y, ScaleAt(floor));
        canvas.Fill(Oval(0, Thickness + 3, R + 3, ry + 2), Ink.Fade(0.7f), blur: 4);
        canvas.Fill(
            $"M {-R} 0 v {Thickness} a {R} {ry} 0 0 0 {2 * R} 0 V 0 Z",
            Radial(-R / 2, ry, R * 1.6f, color.Dark(0.15f), color.Dark(0.6f)));
        // Squashes the round shapes that follow. The shadow and the side already use ry, so they
        // have to come first.
        canvas.Scale(1, ry / R);
        canvas.Disc(R, color);
        canvas.Line(Circle(0, 0, R - 1), 3, color.Light(0.6f));
    }
}
