/*
 * Draws the zone at its predicted place, with a turning dial, a pulsing glow and a hint that fades
 * in over the next spot. ArenaView calls Show each frame with the time since the last state, and
 * all motion but the flare is worked out from the match's own clock. The flare alone is carried
 * from frame to frame.
 */
using System.Numerics;
using Tickroom.Engine;
using Tickroom.RenderUtility;
using Tickroom.Sample.Rules;

namespace Tickroom.Sample.Client;

/// <summary>The zone, which flares while the player holds it, and the hint of where it goes next.</summary>
internal sealed class ZoneView
{
    private const float Diameter = 2 * Zone.Radius;
    private const float HintMS = 2500;

    private readonly Picture _hint;
    private readonly Node _zone;
    private readonly Node _dial;
    private readonly MaterialPropertyAgent _look;

    // From 0 to 1, as the player leaves and enters the zone.
    private float _flare;

    public ZoneView(Node parent)
    {
        _hint = parent.AddChild("NextZone").Sized(Diameter, Diameter).AddPicture("next_zone");
        _zone = parent.AddChild("Zone").Sized(Diameter, Diameter);
        _zone.Add(new Panel(Rgba.White, Panel.Round)).Material.Outline(Rgba.Hex(0xFFF0C2), 12);
        // Show writes to these slots by number, so their order here must match the values set
        // there.
        _look = _zone.Add(new MaterialPropertyAgent
        {
            data0 = new() { isActive = true, propName = Shader.Tint, type = shaderPropertyType.Color },
            data1 = new() { isActive = true, propName = Shader.ShadowColor, type = shaderPropertyType.Color },
            data2 = new() { isActive = true, propName = Shader.ShadowBlur, type = shaderPropertyType.Float },
        });
        _dial = _zone.AddChild("Dial").Stretch();
        _dial.AddPicture("dial");
    }

    public void Show(Zone zone, uint msIntoFrame, bool isHeld, float delta)
    {
        uint elapsedMS = zone.State.ElapsedMS + msIntoFrame;
        _zone.Position = zone.PositionAfter(msIntoFrame).ToEngine();
        // This is 20 degrees a second, a full turn in 18 seconds.
        _dial.Rotation = elapsedMS * 0.02f;

        _flare = float.Lerp(_flare, isHeld ? 1 : 0, Theme.Ease(delta, 0.12f));
        // One beat a second. With the flare, it moves the blur below between 74 and 176.
        float pulse = MathF.Sin(elapsedMS * MathF.Tau / 1000);
        _look.data0.colorValue = Rgba.Hex(0xFFB52E, alpha: 0.78f + (0.22f * _flare));
        _look.data1.colorValue = Rgba.Hex(0xFF8F2B, alpha: 0.7f + (0.3f * _flare));
        _look.data2.floatValue = 90 + (70 * _flare) + (16 * pulse);

        // The hint closes in on the next spot. It is left out when the match will end first.
        uint untilMoveMS = Zone.LegMS - (zone.State.ElapsedMS % Zone.LegMS);
        // The cast comes before the subtraction, so the result can go below zero instead of
        // wrapping once the prediction runs past the move; the clamp then holds it at 1. With 1250
        // ms to go, nearness is 0.5.
        float nearness = Math.Clamp(1 - (((float)untilMoveMS - msIntoFrame) / HintMS), 0, 1);
        // Fully opaque after a third of the approach, about 833 ms in.
        _hint.Opacity = untilMoveMS < zone.State.LeftMS ? Math.Min(3 * nearness, 1) : 0;
        _hint.Node.Position = zone.NextSpot.ToEngine();
        _hint.Node.Scale = new Vector2(float.Lerp(1.4f, 1, nearness));
        _hint.Node.Rotation = -_dial.Rotation;
    }
}
