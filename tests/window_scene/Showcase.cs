/*
 * Fills a scene with sample content and then leaves it to run by itself. Build lays out the
 * canvas, the video and the board, and the Add methods hang components on nodes, most of them in
 * cells of a grid of six columns and two rows. What happens afterwards comes from those components
 * and the callbacks registered here: the video's events, the two buttons and the FrameMeter, which
 * ends the run. Pictures are painted in code, so the only outside file is the video in the data
 * folder.
 */
using System.Numerics;
using SkiaSharp;
using Tickroom.Engine;
using Tickroom.RenderUtility;

namespace Tickroom.WindowScene;

/// <summary>
/// One of everything that the window draws, over a looping video, on a canvas of twice the window's size.
/// </summary>
internal static class Showcase
{
    private static readonly Rgba Slate = Rgba.Hex(0x202838);

    /// <param name="seconds">How long the scene runs, in unscaled time, before it closes the window.</param>
    public static void Build(Scene scene, int seconds)
    {
        Node canvas = scene.Add("Canvas");
        canvas.Add(new Canvas { ReferenceSize = new(2560, 1440) });
        // Added before the board, so that the board is drawn over it. The board covers 1000 of the
        // 1440 units of height, and the video stays visible in the rest.
        AddVideo(canvas.AddChild("Video").Stretch());
        Node board = canvas.AddChild("Board").Anchored(0, 0).Sized(2560, 1000);
        board.Add(new Panel(Slate));
        AddPictures(board);
        AddTexts(board, seconds);
        AddSkeleton(Cell(board, 4, 0));
        AddControls(board);
    }

    /// <summary>
    /// On the screen a cell is 150 pixels square, with its centre at (100, 100) + 200 a column and row.
    /// </summary>
    private static Node Cell(Node board, int column, int row)
    {
        // Column 5, row 1 lies at (2200, 600). A column 6 would be centred at 2600, past the
        // board's width of 2560, and a row 2 would hang over its lower edge.
        Node cell = board.AddChild("Cell").Anchored(0, 0).At(200 + (400 * column), 200 + (400 * row)).Sized(300, 300);
        // With the pivot in the middle, a cell that is resized or rotated later, as the exit
        // button is, keeps its centre.
        cell.Pivot = new(0.5f);
        return cell;
    }

    private static void AddVideo(Node node)
    {
        TexturePane pane = node.Add<TexturePane>();
        VideoPlayer player = node.Add(new VideoPlayer { Loop = true });
        player.Url = Path.Combine(node.Scene.Engine.App.DataFolder, "Video.mp4");
        // The size is known only once the video is prepared, so the texture is made here. Player
        // and pane must share the one texture: the first writes the frames that the second shows.
        player.Prepared += _ => pane.Texture = player.Target = new VideoTexture(player.Width, player.Height);
        player.Failed += (_, reason) => EngineLog.Info($"Video failed: {reason}");
        player.Play();
    }

    private static void AddPictures(Node board)
    {
        // Red at the top left, nothing at the top right and blue below, so a flipped picture or
        // lost transparency can be seen.
        Sprite corners = Paint(64, (x, y) => y >= 32 ? SKColors.Blue : x < 32 ? SKColors.Red : SKColors.Empty);
        Cell(board, 0, 0).Add(new Picture(corners));

        // One white column in four is an even grey from afar, and anything else without mipmaps.
        Cell(board, 1, 0).Add(new Picture(Paint(1200, (x, _) => x % 4 == 0 ? SKColors.White : SKColors.Black)));

        Renderer gray = Cell(board, 2, 0).Add(new Renderer(corners));
        gray.Overrides.SetInt(Shader.Options, (int)ShaderOptions.Grayscale);

        Node clip = Cell(board, 3, 0);
        clip.Add<ClipArea>();
        // Larger than its cell of 300, so that the clip area has something to cut off.
        Picture light = clip.AddChild("Light").Sized(400, 400).Add(new Picture(corners));
        light.Material = new Material(Shader.Additive);
        light.Material.SetVector(Shader.Tiling, new Vector4(2, 2, 0, 0));
    }

    private static void AddTexts(Node board, int seconds)
    {
        Cell(board, 0, 1).Add(new Label("H", 240) { Bold = true, Color = Rgba.Hex(0xFFD040) })
            .Material.Outline(Rgba.Hex(0xC00000), 10);

        // A bar and a cross: no substitute for a missing glyph looks like both.
        Cell(board, 1, 1).Add(new Label("一", 240) { Bold = true });
        Cell(board, 2, 1).Add(new Label("十", 240) { Bold = true });
        Cell(board, 3, 1).Add(new Label("Network error, retry? 網絡錯誤，是否重試？", 40) { AlignX = Align.Start })
            .Material.Shadow(Rgba.Black, blur: 6, down: 4);

        Node status = board.AddChild("Status").Anchored(0.5f, 1).At(0, -60).Sized(2000, 80);
        // FrameMeter looks up the label on its own node in every frame, so both must sit on this
        // one.
        status.Add(new Label("", 56)).Material.Outline(Rgba.Black, 4).Shadow(Rgba.Black, blur: 8, down: 4);
        status.Add(new FrameMeter { RunSeconds = seconds });
    }

    private static void AddSkeleton(Node node)
    {
        Sprite hand = Paint(80, (_, _) => SKColors.Orange);
        SkeletonPlayer player = node.Add<SkeletonPlayer>();
        // The hand circles the arm's origin at a distance of 100, and is half way round after 0.65
        // s. Any image name resolves to the same orange square.
        player.Skeleton = Skeleton.Parse(
            """
            { "bones": [ { "name": "arm" }, { "name": "hand", "parent": "arm", "x": 100 } ],
              "sprites": [ { "bone": "hand", "image": "hand" } ],
              "animations": { "turn": { "duration": 1.3, "tracks": [
                  { "bone": "arm", "property": "rotation", "linear": true, "keys": [ [0, 0], [1.3, 360] ] } ] } } }
            """u8,
            _ => hand);
        player.Play("turn");
    }

    private static void AddControls(Node board)
    {
        Node disc = Cell(board, 5, 0);
        disc.Add(new Panel(Rgba.White, Panel.Round)).Material.Outline(Rgba.White, 16).Shadow(Rgba.Hex(0x40C0FF), 40);
        MaterialPropertyAgent agent = disc.Add<MaterialPropertyAgent>();
        agent.data0 = new PropertyData { isActive = true, propName = Shader.Tint, colorValue = Rgba.Hex(0x008080) };

        Node button = Cell(board, 5, 1).Sized(300, 140);
        button.Add(new Panel(Rgba.Hex(0x30A050), 36)).Material.Shadow(Rgba.Hex(0, 0.6f), blur: 16, down: 10);
        button.AddChild("Caption").Add(new Label("Go", 56) { Bold = true });
        // Changes the disc in the cell above through the captured agent, which shows that a
        // property can change while the scene runs.
        button.Add(new Button(() => agent.data0.colorValue = Rgba.Hex(0xE040E0)));

        Node exit = Cell(board, 4, 1).Sized(300, 140);
        exit.Rotation = -12;
        exit.Add(new Panel(Rgba.Hex(0xF07060), Panel.Round) { BottomTint = new(0.7f, 0.5f, 0.5f) });
        exit.AddChild("Caption").Add(new Label("Exit 離開", 48));
        exit.Add(new Button(board.Scene.Engine.Quit) { Shortcut = Key.Enter });
    }

    private static Sprite Paint(int side, Func<int, int, SKColor> color)
    {
        using var bitmap = new SKBitmap(side, side);
        // Row by row from the top: with a side of 64, index 100 is x 36, y 1.
        bitmap.Pixels = [.. Enumerable.Range(0, side * side).Select(i => color(i % side, i / side))];
        using SKData png = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        // The texture is loaded from the bytes of an image file, hence the detour through PNG,
        // which is lossless and keeps alpha.
        return new Sprite(ImageTexture.FromFile(png.ToArray()));
    }
}
