/*
 * Places nodes by anchors, margins, scale and rotation and compares their boxes with ones worked
 * out by hand, with y growing downwards. The first test checks a node's own ScreenBounds and the
 * box that is drawn, since both must follow the same layout. The others cover a canvas with a
 * reference size, the way back from screen pixels to a node, and a picture fitted into its node.
 */
using System.Numerics;

namespace Tickroom.Engine.Tests;

public sealed class LayoutTests : UiTest
{
    /// <summary>
    /// Attribute arguments must be constants, so the test cases name a layout and look up its
    /// action here. The keys must match those names.
    /// </summary>
    private static readonly Dictionary<string, Action<Node>> Layouts = new()
    {
        ["centred"] = node => node.Sized(100, 50).At(10, 20),
        ["corner"] = node => node.Anchored(1, 1).Sized(100, 50).At(-10, -20),
        ["margins"] = node => node.Stretch(10, 20, 30, 40),
        ["margins, pivot in a corner"] = node => node.Anchored(1, 0).Stretch(10, 20, 30, 40),
        ["band"] = node => (node.AnchorMin, node.AnchorMax, node.Size) = (new(0.25f, 0), new(1, 0), new(-20, 10)),
        ["scaled"] = node => node.Anchored(0, 0).Sized(100, 50).Scale = new(2, -1),
        ["turned"] = node => node.Anchored(0, 0).Sized(100, 50).Rotation = 90,
    };

    // The parent covers (100, 100) to (500, 300).
    [Theory]
    [InlineData("centred", 260, 195, 100, 50)]
    [InlineData("corner", 390, 230, 100, 50)]
    [InlineData("margins", 110, 120, 360, 140)]
    [InlineData("margins, pivot in a corner", 110, 120, 360, 140)]
    [InlineData("band", 210, 95, 280, 10)]
    [InlineData("scaled", 100, 50, 200, 50)]
    [InlineData("turned", 50, 100, 50, 100)]
    public void A_node_is_drawn_where_its_layout_says(string layout, int x, int y, int width, int height)
    {
        // In "corner" the anchor and pivot lie at (500, 300), so the left edge is 500 - 10 - 100 =
        // 390. In "band" the anchors span 200 to 500, and the size of -20 takes 10 off either end,
        // which gives 210 and a width of 280.
        Node node = Root.AddChild("Parent").Anchored(0, 0).At(100, 100).Sized(400, 200).AddChild("Node");
        node.Add<Panel>();

        Layouts[layout](node);

        AssertBox(new Box(x, y, width, height), node.ScreenBounds);
        AssertBox(new Box(x, y, width, height), Assert.Single(Host.Draw()).ScreenBounds);
    }

    [Theory]
    [InlineData(1280, 720, 0, 2560, 1440)]
    [InlineData(2400, 1080, 1, 3200, 1440)]
    [InlineData(2400, 1080, 0, 2560, 1152)]
    [InlineData(1024, 768, 0, 2560, 1920)]
    [InlineData(2560, 360, 0.5f, 5120, 720)]
    [InlineData(0, 0, 0, 0, 0)]
    public void A_canvas_covers_the_screen_in_its_own_units(int width, int height, float match, int across, int down)
    {
        Host.Engine.Screen.Resize(width, height);
        // The canvas sits below a shifted node, and must cover the screen regardless of that
        // shift.
        Node node = Root.AddChild("Elsewhere").At(50, 50).AddChild("Canvas");
        // Match blends the scales of width and height. For 2560 by 360 they are 1 and 0.25, and a
        // match of 0.5 gives 0.5, their geometric mean, hence 5120 by 720 units. A screen of no
        // size must give an empty box, not a division by zero.
        node.Add(new Canvas { ReferenceSize = new(2560, 1440), Match = match });

        AssertBox(new Box(-across / 2, -down / 2, across, down), node.Bounds);
        AssertBox(new Box(0, 0, width, height), node.AddChild("Child").Stretch().ScreenBounds);
    }

    [Fact]
    public void A_screen_pixel_can_be_taken_into_any_node_and_placed_there()
    {
        Root.Get<Canvas>()!.ReferenceSize = new(2560, 1440);
        Node parent = Root.AddChild("Parent").Anchored(0, 1).At(30, -40).Sized(300, 200);
        (parent.Rotation, parent.Scale) = (30, new(2, 3));
        Node child = parent.AddChild("Child").Anchored(1, 0);

        // The conversion has to undo the canvas scale of 0.5 as well as the parent's rotation and
        // uneven scale. The child's anchor in another corner must not shift the result.
        child.PositionInParent = parent.FromScreen(new Vector2(700, 100));

        AssertBox(new Box(700, 100, 0, 0), child.ScreenBounds);
    }

    [Fact]
    public void A_picture_that_keeps_its_aspect_is_centred_and_shows_its_region()
    {
        // The region is twice as wide as high, so it fills 300 by 150 of the node, with 75 left
        // above and below. Its Uv is the region divided by the 400 by 200 texture, such as 200 /
        // 400 = 0.5.
        Sprite sprite = SpriteOf(400, 200) with { Region = new Box(200, 50, 100, 50) };
        Root.AddChild("Picture").Anchored(0, 0).Sized(300, 300).Add(new Picture(sprite) { KeepAspect = true });

        Drawn drawn = Assert.Single(Host.Draw());

        AssertBox(new Box(0, 75, 300, 150), drawn.ScreenBounds);
        Assert.Equal(new Box(0.5f, 0.25f, 0.25f, 0.25f), drawn.Uv);
    }
}
