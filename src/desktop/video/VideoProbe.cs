using System.Globalization;
using System.Text.Json.Nodes;
using Tickroom.Engine;

namespace Tickroom.Desktop;

internal static class VideoProbe
{
    // A file's header is not trusted with how much memory and work a second of it takes: more is scaled down.
    private const double MaxSide = 3840;
    private const double MaxFrameRate = 120;

    private const string Entries =
        "stream=codec_type,width,height,avg_frame_rate,duration:stream_side_data=rotation:format=duration";

    /// <summary>Asks ffprobe what the file holds. Blocks.</summary>
    /// <exception cref="IOException">The file cannot be played.</exception>
    public static VideoInfo Run(string path, CancellationToken cancel)
    {
        using var probe = new MediaTool("ffprobe", path, [], ["-show_entries", Entries, "-of", "json"], cancel);
        string text = new StreamReader(probe.Output).ReadToEnd();
        probe.ThrowIfFailed();

        JsonNode? report = JsonNode.Parse(text);
        var streams = (report?["streams"]?.AsArray() ?? []).ToLookup(stream => (string?)stream?["codec_type"]);
        JsonNode? video = streams["video"].FirstOrDefault();
        (double width, double height) = (Number(video?["width"]), Number(video?["height"]));
        double frameRate = Number(video?["avg_frame_rate"]);
        if (width < 1 || height < 1 || frameRate <= 0)
        {
            throw new IOException("the file holds no video");
        }

        // ffmpeg turns a clip upright that was filmed on its side.
        if (video?["side_data_list"]?.AsArray().Any(data => Math.Abs(Number(data?["rotation"])) % 180 == 90) == true)
        {
            (width, height) = (height, width);
        }

        double shrink = Math.Min(1, MaxSide / Math.Max(width, height));
        return new VideoInfo(
            (int)Math.Ceiling(width * shrink),
            (int)Math.Ceiling(height * shrink),
            Number(video?["duration"] ?? report?["format"]?["duration"]),
            Math.Min(frameRate, MaxFrameRate),
            streams["audio"].Count());
    }

    /// <summary>Reads 25, "2.5" and "30000/1001"; anything else is 0.</summary>
    private static double Number(JsonNode? value)
    {
        string[] parts = (value?.ToString() ?? "").Split('/');
        double number = Parse(parts[0]) / (parts.Length > 1 ? Parse(parts[1]) : 1);
        return double.IsFinite(number) ? number : 0;

        static double Parse(string text) => double.TryParse(text, CultureInfo.InvariantCulture, out double n) ? n : 0;
    }
}
