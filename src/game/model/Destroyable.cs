namespace Tickroom.Game;

/// <summary>Something that a pool ends in one of two ways.</summary>
public abstract class Destroyable
{
    /// <summary>The object goes out of use, and may be used again.</summary>
    public abstract void OnFree();

    /// <summary>The object ends for good.</summary>
    public abstract void OnDelete();
}
