namespace Tickroom.Desktop.Tests;

internal static class Clips
{
    public const int Frames = 10;

    /// <summary>
    /// Writes a second of video, unless told otherwise. Frame n is red 20 × n in its top half and all green in its
    /// bottom half; the sound is a tone, on a track that only begins after half a second.
    /// </summary>
    public static string Write(string path, double seconds = 1)
    {
        string pictures = FormattableString.Invariant(
            $"color=s=64x48:r={Frames}:d={seconds},format=rgb24,geq=r='20*N*lt(Y,24)':g='255*gte(Y,24)':b=0");
        ChildProcess.Run("ffmpeg", [
            "-nostdin", "-f", "lavfi", "-i", pictures,
            "-itsoffset", "0.5", "-f", "lavfi", "-i", "aevalsrc=0.5*sin(2000*t):d=0.5",
            "-pix_fmt", "yuv420p", "-crf", "5", "-movflags", "faststart", path,
        ]);
        return path;
    }

    /// <summary>Writes a video of a single frame, without sound.</summary>
    public static string WriteStill(string path, int frameRate)
    {
        ChildProcess.Run("ffmpeg", [
            "-nostdin", "-f", "lavfi", "-i", $"color=c=red:s=64x48:r={frameRate}", "-frames:v", "1",
            "-pix_fmt", "yuv420p", path,
        ]);
        return path;
    }

    /// <summary>The ids of the running ffmpeg processes that read the file.</summary>
    public static List<string> DecodersOf(string path) =>
        [.. Directory.GetDirectories("/proc").Where(process => CommandLine(process).Contains("file:" + path))];

    private static string CommandLine(string process)
    {
        try
        {
            return File.ReadAllText(Path.Combine(process, "cmdline"));
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            return "";
        }
    }
}
