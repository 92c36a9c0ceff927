using System.Text.Json;
using Tickroom.Core;

namespace Tickroom.Sample.Rules;

/// <summary>What the host says about a match, as the <c>paramString</c> of its room: <c>{"seconds":30}</c>.</summary>
public sealed record MatchSettings(int seconds = ZoneRules.DefaultSeconds)
{
    /// <summary>An empty or damaged text gives the defaults, and a length out of range the nearest one.</summary>
    public static MatchSettings Parse(string paramString)
    {
        try
        {
            MatchSettings read = JsonUtil.FromJson<MatchSettings>(paramString) ?? new();
            return new MatchSettings(Math.Clamp(read.seconds, 1, ZoneRules.MaxSeconds));
        }
        catch (JsonException e)
        {
            Debug.LogError($"MatchSettings paramString is ignored: {e.Message}");
            return new MatchSettings();
        }
    }
}

/// <summary>How one player's match ended. The server sends it to its host as a user message, in JSON.</summary>
public sealed record PlayerResult(int Seat, int Score, int X, int Y)
{
    public static PlayerResult Of(Disc disc) => new(disc.Seat, disc.State.Score, disc.State.X, disc.State.Y);
}
