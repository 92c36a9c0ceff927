using Tickroom.Core;

namespace Tickroom.Sample.Rules;

/// <summary>
/// How a disc moves. The server makes its frames with this, and a client predicts and draws between frames with it.
/// </summary>
public static class Movement
{
    /// <summary>In units a second, at full power.</summary>
    public const float Speed = 850;

    /// <summary>In units a second, shoves included: no velocity is faster.</summary>
    public const float TopSpeed = 1400;

    // The time constant with which the velocity follows the steering. The inertia also hides the link's delay.
    private const float InertiaSeconds = 0.16f;

    // The speed at which a disc is pushed away for each unit that another overlaps it.
    private const float ShovePerUnit = 9;

    /// <summary>The velocity at which a disc is pushed off another, or zero when they do not touch.</summary>
    public static Vector2 Shove(Vector2 disc, Vector2 other)
    {
        Vector2 apart = disc - other;
        float overlap = (2 * Disc.Radius) - apart.magnitude;
        return overlap > 0 ? apart.normalized * overlap * ShovePerUnit : Vector2.zero;
    }

    /// <summary>Integrated exactly, so a part of a step lies on the way to the whole step.</summary>
    public static (Vector2 Position, Vector2 Velocity) Step(DiscState from, Vector2 steering, Vector2 shove, uint ms)
    {
        float seconds = ms / 1000f;
        float kept = MathF.Exp(-seconds / InertiaSeconds);
        Vector2 wanted = Limit((steering * Speed) + shove, TopSpeed);
        Vector2 excess = from.Velocity - wanted;

        Vector2 position = from.Position + (wanted * seconds) + (excess * InertiaSeconds * (1 - kept));
        position.x = Math.Clamp(position.x, Disc.Radius, ZoneRules.ArenaWidth - Disc.Radius);
        position.y = Math.Clamp(position.y, Disc.Radius, ZoneRules.ArenaHeight - Disc.Radius);
        return (position, wanted + (excess * kept));
    }

    public static Vector2 Limit(Vector2 vector, float length) =>
        vector.sqrMagnitude > length * length ? vector.normalized * length : vector;
}
