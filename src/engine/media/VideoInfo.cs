namespace Tickroom.Engine;

/// <param name="Length">Seconds.</param>
/// <param name="FrameRate">Pictures a second; above 0.</param>
public sealed record VideoInfo(int Width, int Height, double Length, double FrameRate, int SoundTracks);
