namespace Tickroom.Core;

/// <summary>The widths in force for one value: of its integers, and of its keys when it is a dictionary.</summary>
internal readonly record struct Widths(uint Bits, uint KeyBits)
{
    public Widths OfKeys => new(KeyBits, 0);

    public Widths OfValues => new(Bits, 0);
}
