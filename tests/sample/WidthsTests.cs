using Tickroom.Core;
using Tickroom.Rooms;
using Tickroom.Sample.Rules;

namespace Tickroom.Sample.Tests;

/// <summary>
/// Every command and state that the game registers, at the largest values of its rules: a width too small for one of
/// them would cost a frame, or silently drop a player's command. The longest match of
/// <see cref="ZoneRulesTests"/> checks that the rules keep to those values.
/// </summary>
public sealed class WidthsTests : IDisposable
{
    private readonly LogCapture _log = new();

    public WidthsTests() => ZoneRules.Register();

    /// <summary>From the codec's registrations, so that a new record is tried as soon as the game has it.</summary>
    public static TheoryData<string, uint> Registered
    {
        get
        {
            ZoneRules.Register();
            var registered = new TheoryData<string, uint>();
            foreach (uint id in PeerGameCodec.RegisteredCmds.Keys.Order())
            {
                registered.Add("command", id);
            }

            foreach (uint id in PeerGameCodec.RegisteredStates.Keys.Order())
            {
                registered.Add("state", id);
            }

            return registered;
        }
    }

    public void Dispose() => _log.Dispose();

    [Theory]
    [MemberData(nameof(Registered))]
    public void Every_registered_record_fits_its_widths_at_the_largest_values_of_the_rules(string kind, uint id)
    {
        Type type = kind == "command" ? PeerGameCodec.RegisteredCmds[id] : PeerGameCodec.RegisteredStates[id];
        string? misfit = Misfit(kind, id, type);
        Assert.True(misfit is null, misfit);
    }

    [Theory]
    [InlineData("state", 1, typeof(NarrowState), "EncodeField type NarrowState field Stamina value 100 error")]
    [InlineData("state", 1, typeof(UnboundedState), "give UnboundedState a constant MaxStamina")]
    [InlineData("command", uint.MaxValue, typeof(SteerCmd), "ID, which cmdIDBits of PeerGameCodec.Init must hold")]
    [InlineData("state", uint.MaxValue, typeof(DiscState), "ID, which objectTypeBits of PeerGameCodec.Init must hold")]
    public void A_record_that_does_not_fit_is_named_with_the_codecs_own_lines(
        string kind, uint id, Type type, string named)
    {
        string? misfit = Misfit(kind, id, type);

        Assert.NotNull(misfit);
        Assert.Contains($"{type.Name} ({kind} {id}) does not fit its widths", misfit);
        Assert.Contains(named, misfit);
    }

    /// <returns>Null when the record fits at both ends of every field, else what the codec said of it.</returns>
    private string? Misfit(string kind, uint id, Type type)
    {
        foreach (object record in LargestValues.Extremes(type))
        {
            _log.Clear();
            var bs = new BitStream(64);
            bool fits = kind == "command"
                ? PeerGameCodec.EncodeCmd(new PeerGameCmd { cmdID = id, cmdData = (IPeerGameCmdData)record }, bs)
                : PeerGameCodec.EncodeState(new PeerGameObjState { ObjectID = 1, ObjectType = id, Param = record }, bs);
            if (!fits)
            {
                // The record codec names the field it refuses; a refusal without that is the header's.
                string header = _log.Errors.Any(line => line.StartsWith("EncodeField", StringComparison.Ordinal))
                    ? ""
                    : $"{Environment.NewLine}The value refused is the {kind}'s ID, which "
                        + (kind == "command" ? "cmdIDBits" : "objectTypeBits") + " of PeerGameCodec.Init must hold.";
                return $"{type.Name} ({kind} {id}) does not fit its widths with {LargestValues.Describe(record)}:"
                    + string.Concat(_log.Errors.Select(line => $"{Environment.NewLine}  {line}"))
                    + header
                    + string.Concat(LargestValues.Undeclared(type).Select(field =>
                        $"{Environment.NewLine}{field} declares no largest value, so it is tried at the largest of its"
                        + $" type: give {field.Split('.')[0]} a constant Max{field.Split('.')[1]} with the largest"
                        + " that the rules put into it."));
            }
        }

        return null;
    }

    // A stamina from 0 to 100 in 6 bits, which hold up to 63.
    public sealed class NarrowState
    {
        public const ushort MaxX = ZoneRules.ArenaWidth;
        public const ushort MaxStamina = 100;

        [Bits(12)] public ushort X;
        [Bits(6)] public ushort Stamina;
    }

    // Without a constant, the field may hold all that its type holds.
    public sealed class UnboundedState
    {
        [Bits(7)] public byte Stamina;
    }
}
