using CsCheck;

namespace Tickroom.Network.Tests;

internal static class Damaged
{
    /// <summary>Copies of sound input with one to four bytes overwritten.</summary>
    public static Gen<byte[]> CopiesOf(byte[] sound) =>
        Gen.Select(Gen.Int[0, sound.Length - 1], Gen.Byte).Array[1, 4].Select(edits =>
        {
            byte[] bytes = [.. sound];
            foreach ((int index, byte value) in edits)
            {
                bytes[index] = value;
            }

            return bytes;
        });
}
