namespace Tickroom.Boot.Tests;

public sealed class SkinChoiceTests
{
    [Theory]
    [InlineData(0, new[] { 1, 2 })]
    [InlineData(1, new[] { 0, 2 })]
    [InlineData(2, new[] { 0, 1 })]
    [InlineData(-1, new[] { 0, 1, 2 })]
    [InlineData(3, new[] { 0, 1, 2 })]
    [InlineData(-5, new[] { 0, 1, 2 })]
    public void Any_skin_but_the_last_may_come_next(int last, int[] possible)
    {
        var random = new Random(1);
        var picks = Enumerable.Range(0, 100).Select(_ => (int)LoadingView.PickMorvicDifferentFromLast(last, random));

        Assert.Equal(possible, picks.Distinct().Order());
    }

    [Theory]
    [InlineData("Icon3", 0, true)]
    [InlineData("Icon2", 1, false)]
    [InlineData("Icon-1", 1, false)]
    [InlineData("IconA", 3, true)]
    [InlineData("Food1", 2, false)]
    [InlineData("", 1, true)]
    public void Odd_food_gets_the_first_icon(string name, int index, bool first) =>
        Assert.Equal(first, LoadingView.ShouldUseIcon1(name, index));
}
