/*
 * Checks how boot screens fit any display: the canvas scaling, the panel that fills the screen,
 * and the cropping of pictures and videos that cover their area. All of it hangs below one canvas
 * of the reference size in a headless host. The fitting components notice changes while the host
 * steps, so tests resize something, step and then read the layout.
 */
using System.Numerics;
using Tickroom.Engine;

namespace Tickroom.Boot.Tests;

public sealed class ScreenFitTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly Canvas _canvas;

    public ScreenFitTests() =>
        _canvas = _host.Scene.Add("Canvas").Add(new Canvas { ReferenceSize = ScreenFit.ReferenceSize });

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_canvas_matches_the_height_only_while_the_screen_is_wider_than_its_reference()
    {
        _canvas.Node.Add(new PreloadSetCanvasFill { UICanvas = _canvas });
        // There is nothing between the two settings: 1920 by 1080 still gives 0, and one pixel
        // more of width gives 1. A height of 0 must give 0 as well.
        foreach ((int width, int height, float match) in
            new[] { (2400, 1080, 1f), (1920, 1080, 0), (1921, 1080, 1), (1024, 768, 0), (1024, 0, 0) })
        {
            _host.Engine.Screen.Resize(width, height);
            _host.Step();
            Assert.Equal(match, _canvas.Match);
        }
    }

    /// <summary>
    /// The arguments are width divided by height. A 16:9 video in a square area shows 1 / (16/9) =
    /// 0.5625 of its width, with (1 - 0.5625) / 2 = 0.21875 cut off on each side. An extremely
    /// narrow video or an area of 0 gets the whole picture.
    /// </summary>
    [Theory]
    [InlineData(16 / 9f, 1, 0.21875f, 0, 0.5625f, 1)]
    [InlineData(9 / 16f, 16 / 9f, 0, 0.341796875f, 1, 0.31640625f)]
    [InlineData(0.01f, 1, 0, 0, 1, 1)]
    [InlineData(1, 0, 0, 0, 1, 1)]
    public void The_cover_crop_is_centred(float video, float area, float x, float y, float width, float height) =>
        Assert.Equal(new Box(x, y, width, height), RemoteVideoPlayer.CoverUvRect(video, area));

    [Theory]
    [InlineData(PreloadFillScreenWhileParentSmall.FillMode.SafeArea, 120, 2200)]
    [InlineData(PreloadFillScreenWhileParentSmall.FillMode.FullScreen, 0, 2400)]
    public void A_panel_fills_the_screen_from_a_small_parent(
        PreloadFillScreenWhileParentSmall.FillMode mode, float left, float width)
    {
        // Offset, anchored to a corner and doubled in scale, so the panel must undo position and
        // scale and not only the size.
        Node parent = _canvas.Node.AddChild("Small").Anchored(1, 0).At(-30, 40).Sized(100, 50);
        parent.Scale = new Vector2(2);
        Node panel = parent.AddChild("Panel").Anchored(0, 1);
        panel.Add(new PreloadFillScreenWhileParentSmall { fillMode = mode });

        _host.Engine.Screen.Resize(2400, 1080, safeArea: new Box(120, 0, 2200, 1080));
        _host.Step();

        // The tolerance absorbs rounding from converting between local and screen units.
        Assert.InRange(Vector2.Distance(new(left, 0), panel.ScreenBounds.Min), 0, 0.01);
        Assert.InRange(Vector2.Distance(new(width, 1080), panel.ScreenBounds.Size), 0, 0.01);
    }

    [Fact]
    public void A_picture_covers_its_area_also_after_that_changes()
    {
        Node area = _canvas.Node.AddChild("Area").Sized(300, 300);
        Node picture = area.AddChild("Picture").Stretch();
        picture.Add(new Picture(new Sprite(new VideoTexture(1000, 500))));
        picture.Add<PreloadUICoverImage>();
        // A 2:1 picture needs a width of 600 to cover a height of 300. It is fitted as soon as the
        // component is added, before any step.
        Assert.Equal(new Vector2(600, 300), picture.Bounds.Size);

        // Several steps without a change come first, so the component must still be watching the
        // area afterwards.
        _host.Step(10);
        area.Sized(300, 600);
        _host.Step();
        Assert.Equal(new Vector2(1200, 600), picture.Bounds.Size);
    }

    [Fact]
    public void A_video_is_cropped_again_for_half_a_unit_of_change_or_a_new_shape()
    {
        using var files = new TempFolder();
        File.WriteAllBytes(files["wide"], ScriptedMedia.VideoFile(width: 200, height: 100));
        File.WriteAllBytes(files["tall"], ScriptedMedia.VideoFile(width: 100, height: 400));
        Node area = _canvas.Node.AddChild("Area");
        Node node = area.AddChild("Video");
        VideoPlayer player = node.Add(new VideoPlayer { Url = files["wide"] });
        TexturePane image = node.Add<TexturePane>();
        node.Add<PreloadUICoverVideo>();

        Assert.Equal(0.5f, CropAt(width: 128).Width);
        // A change of 0.3 is too small, so the old crop stays.
        Assert.Equal(0.5f, CropAt(width: 128.3f).Width);
        // The change is measured from the last crop at 128, not from 128.3; otherwise slow growth
        // would never add up to half a unit.
        Assert.Equal(128.5f / 256, CropAt(width: 128.5f).Width);

        player.Url = files["tall"];
        // The area keeps its size here, so only the new video's shape can cause the crop. At 1:4
        // it is narrower than the area and shows its full width.
        player.Prepare();
        Assert.Equal(1, CropAt(width: 128.5f).Width);

        // The height stays at 128, so for the 2:1 video the visible share is the width divided by
        // 256.
        Box CropAt(float width)
        {
            area.Sized(width, 128);
            _host.Step();
            return image.Uv;
        }
    }
}
