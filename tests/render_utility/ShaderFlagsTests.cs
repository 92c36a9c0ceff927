using Tickroom.Engine;

namespace Tickroom.RenderUtility.Tests;

public sealed class ShaderFlagsTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Bits_change_in_the_block_if_there_is_one_and_else_in_the_material(bool useBlock)
    {
        const int Top = int.MinValue;
        var material = new Material();
        var flags = new Flags(material);
        PropertyBlock? block = useBlock ? new() : null;
        flags.SetIntValue(material, 0b1000, index: 1);

        flags.SetFlagBits(Top | 0b0101, block, index: 1);
        flags.ClearFlagBits(0b0100, block, index: 1);

        Assert.Equal(useBlock ? 0b1000 : Top | 0b1001, material.GetInt("Flags1"));
        Assert.Equal(useBlock ? Top | 0b0001 : null, block?.GetInt("Flags1"));
        Assert.False(flags.CheckFlagBits(0b0110, block, index: 1));
        Assert.True(flags.CheckFlagBits(0b0011, block, index: 1));
        Assert.False(flags.CheckFlagBits(0b0011, block, index: 0));
    }

    [Fact]
    public void With_neither_block_nor_material_only_a_check_fails()
    {
        var flags = new Flags(new Material());
        flags.SetMaterial(null);

        flags.SetFlagBits(1);
        flags.ClearFlagBits(1);

        Assert.Equal("material", Assert.Throws<InvalidOperationException>(() => flags.CheckFlagBits(1)).Message);
    }

    private sealed class Flags(Material material) : ShaderFlagsBase(material)
    {
        public override int GetShaderFlagsId(int index) => Shader.IdOf(GetShaderFlagsName(index));

        public override string GetShaderFlagsName(int index) => $"Flags{index}";
    }
}
