namespace Tickroom.Game;

/// <summary>What presents a game object. It is told after the object has left its game.</summary>
public interface IGrObject
{
    /// <summary>The object was freed. The binding stays, for when a pool uses the object again.</summary>
    void OnFree();

    /// <summary>The object was deleted, and the binding ends.</summary>
    void OnDelete();
}
