namespace Tickroom.Engine;

/// <summary>Where text lies along one axis: at the left or top, in the middle, or at the right or bottom.</summary>
public enum Align
{
    Start,
    Center,
    End,
}
