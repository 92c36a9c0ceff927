/*
 * Renders drawings to image files and, by piping raw data into an ffmpeg process, writes sound and
 * video. Picture and Video share Render, which sets up the centred canvas; Sound and Video share
 * Write and Ffmpeg. Output paths come from Place, which also creates the folder. An ffmpeg program
 * must be there to start by name.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Tickroom.Art;

/// <summary>Where finished pieces go. Every drawing gets a canvas whose origin is its centre.</summary>
internal sealed class Folder(string path)
{
    public const int VideoWidth = 1280;
    public const int VideoHeight = 720;
    private const int FrameRate = 30;

    public void Text(string name, string text) => File.WriteAllText(Place(name), text);

    public void Picture(string name, int width, int height, Action<SKCanvas> draw, float scale = 1)
    {
        using var bitmap = Render(width, height, scale, draw);
        using var file = File.Create(Place(name));
        // Only a name ending in .jpg gives a JPEG; anything else is written as PNG.
        bitmap.Encode(file, name.EndsWith(".jpg") ? SKEncodedImageFormat.Jpeg : SKEncodedImageFormat.Png, 90);
    }

    public void Sound(string name, Tape tape) =>
        Ffmpeg($"{Tape.RawFormat} -i - -bitexact", Place(name), input => Write(tape, input));

    /// <param name="draw">Draws the picture at a time in seconds.</param>
    public void Video(string name, float seconds, Action<SKCanvas, float> draw, Tape? tape = null)
    {
        // Standard input carries the frames, so the sound goes through a file, closed before
        // ffmpeg opens it. Without a tape it stays empty and unused.
        string soundFile = Path.GetTempFileName();
        using (var file = File.Create(soundFile))
        {
            Write(tape, file);
        }

        // A key frame a second keeps seeking quick; the aq mode spends bits on the dark gradients, where bands show.
        string arguments =
            $"-f rawvideo -pix_fmt rgba -s {VideoWidth}x{VideoHeight} -r {FrameRate} -i - " +
            (tape is null ? "" : $"{Tape.RawFormat} -i \"{soundFile}\" -c:a aac -b:a 96k ") +
            "-vf scale=out_color_matrix=bt709 -colorspace bt709 -pix_fmt yuv420p " +
            $"-c:v libx264 -preset slow -crf 22 -aq-mode 3 -g {FrameRate} -movflags +faststart -bitexact";
        Ffmpeg(arguments, Place(name), input =>
        {
            // Stops short of the end: 12 s gives 360 frames, the last at 11.97 s, so a loop
            // doesn't show its first moment twice.
            for (int frame = 0; frame < seconds * FrameRate; frame++)
            {
                using var bitmap = Render(VideoWidth, VideoHeight, 1, canvas => draw(canvas, (float)frame / FrameRate));
                // Raw bytes carry no header, so size and pixel order must match -s and -pix_fmt
                // above.
                input.Write(bitmap.GetPixelSpan());
            }
        });
        File.Delete(soundFile);
    }

    /// <summary>
    /// A null tape becomes an empty span, so nothing is written.
    /// </summary>
    private static void Write(Tape? tape, Stream output) =>
        output.Write(MemoryMarshal.AsBytes<float>(tape?.Samples));

    private static SKBitmap Render(int width, int height, float scale, Action<SKCanvas> draw)
    {
        var bitmap = new SKBitmap(new SKImageInfo((int)(width * scale), (int)(height * scale), SKColorType.Rgba8888));
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear();
        canvas.Scale(scale);
        // Runs inside the scale, so half the unscaled size reaches the centre.
        canvas.Translate(width / 2f, height / 2f);
        draw(canvas);
        return bitmap;
    }

    private static void Ffmpeg(string arguments, string output, Action<Stream> feed)
    {
        var start = new ProcessStartInfo("ffmpeg", $"-v error -y {arguments} \"{output}\"");
        start.RedirectStandardInput = true;
        using var process = Process.Start(start)!;
        feed(process.StandardInput.BaseStream);
        // Closing the pipe tells ffmpeg that the input has ended; without it, WaitForExit would
        // not return.
        process.StandardInput.Close();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new IOException($"ffmpeg could not write {output}");
        }
    }

    private string Place(string name)
    {
        string file = Path.Combine(path, name);
        Console.WriteLine(file);
        Directory.CreateDirectory(path);
        return file;
    }
}
