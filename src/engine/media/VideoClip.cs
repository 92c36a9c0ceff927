namespace Tickroom.Engine;

/// <summary>A video file whose contents are known before a player prepares it.</summary>
public sealed record VideoClip(string Path, VideoInfo Info);
