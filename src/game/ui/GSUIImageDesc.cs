namespace Tickroom.Game;

/// <summary>Names an image; what the name and the index select is up to the game module's controls.</summary>
public record struct GSUIImageDesc(string ImageName, uint ImageIndex);
