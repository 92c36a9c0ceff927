/*
 * Builds small node trees and checks what Host.Draw returns for them: the order of the drawn items
 * and the colour, clip and look in their brushes. Most trees hang below the canvas at Root, and
 * Box gives a node the size and panel that make it visible. The material tests also check who owns
 * a material, since a change to one node's copy must not show on another node.
 */
namespace Tickroom.Engine.Tests;

public sealed class DrawingTests : UiTest
{
    private static readonly Rgba Red = new(1, 0, 0);
    private static readonly Rgba Blue = new(0, 0, 1);

    [Fact]
    public void Canvases_are_drawn_by_sort_order_and_their_contents_by_tree_order()
    {
        // This canvas is created first and expected last, because its order of 5 outweighs its
        // place in the tree.
        Box(Root, "front").Add(new Canvas { SortOrder = 5 });
        Box(Box(Root, "parent"), "child");
        Box(Root, "sibling");
        Box(Host.Scene.Add("Back").Add(new Canvas { SortOrder = -1 }).Node, "back");
        // From here on nothing may be drawn: the nodes are hidden, disabled, scaled to zero width,
        // outside a canvas, or hold a video texture that was given no picture.
        Box(Box(Root, "hidden").Hidden(), "below hidden");
        Box(Root, "disabled").Get<Panel>()!.Enabled = false;
        Box(Root, "flat").Scale = new(0, 1);
        Box(Host.Scene.Add("No canvas"), "loose");
        Root.AddChild("empty video").Add(new TexturePane { Texture = new VideoTexture(16, 9) });

        Assert.Equal(["back", "parent", "child", "sibling", "front"], Host.Draw().Select(drawn => drawn.Node.Name));
    }

    [Fact]
    public void Fades_multiply_and_clips_intersect()
    {
        Node outer = Root.AddChild("Outer").Anchored(0, 0).Sized(100, 100);
        // The right margin of -60 pushes the node past its parent, so it spans 60 to 160 across
        // and 10 to 90 down. Cut to the parent's 0 to 100, that leaves the 40 by 80 clip expected
        // below.
        Node inner = outer.AddChild("Inner").Stretch(60, 10, -60, 10);
        foreach (Node node in new[] { outer, inner })
        {
            node.Add(new FadeGroup { Opacity = 0.5f });
            node.Add<ClipArea>();
        }

        Panel panel = Box(inner, "Panel").Get<Panel>()!;
        panel.Opacity = 0.5f;
        panel.Material.SetColor(Shader.Tint, Red with { A = 0.5f });

        Brush brush = Assert.Single(Host.Draw()).Brush;
        // Two groups, the panel and the tint each give 0.5, and 0.5 to the fourth is 0.0625.
        // Ambient leaves the tint out, so it stays at 0.125.
        Assert.Equal(Red with { A = 0.0625f }, brush.Color);
        Assert.Equal(Rgba.White with { A = 0.125f }, brush.Ambient);
        AssertBox(new Box(60, 10, 40, 80), brush.Clip);
    }

    [Fact]
    public void A_label_takes_its_look_from_its_font_until_it_has_a_material_of_its_own()
    {
        var font = new Typeface { Material = new Material().Outline(Red, 3) };
        Root.AddChild("Plain").Add(new Label("a") { Font = font });
        // Touching Material gives this label its own copy: the red outline carries over from the
        // font, while the plain label keeps the width of 3.
        Root.AddChild("Changed").Add(new Label("b") { Font = font }).Material.SetFloat(Shader.OutlineWidth, 7);

        Assert.Equal(
            [(Red, 3), (Red, 7)],
            Host.Draw().Select(drawn => (drawn.Brush.Look.OutlineColor, drawn.Brush.Look.OutlineWidth)));
    }

    [Fact]
    public void A_renderer_draws_each_material_with_its_overrides_on_top()
    {
        Material[] shared = [new(), new(Shader.Additive)];
        shared[0].SetColor(Shader.Tint, Red);
        Renderer first = Root.AddChild("First").Add(new Renderer(SpriteOf(8, 8)) { SharedMaterials = shared });
        Renderer second = Root.AddChild("Second").Add(new Renderer(SpriteOf(8, 8)) { SharedMaterials = shared });

        // Taking own materials detaches the first renderer alone, so the second still draws the
        // shared additive material in white.
        first.TakeOwnMaterials()[1].SetColor(Shader.Tint, Blue);
        second.Overrides.SetInt(Shader.Options, (int)ShaderOptions.Grayscale);

        Assert.Equal(
            [
                (Shader.Standard, Red, ShaderOptions.None),
                (Shader.Additive, Blue, ShaderOptions.None),
                (Shader.Standard, Red, ShaderOptions.Grayscale),
                (Shader.Additive, Rgba.White, ShaderOptions.Grayscale),
            ],
            Host.Draw().Select(drawn => (drawn.Brush.Look.Shader, drawn.Brush.Color, drawn.Brush.Look.Options)));
        // A second call must return the same copies and not start again from the shared ones.
        Assert.Equal(Blue, first.TakeOwnMaterials()[1].GetColor(Shader.Tint));
    }

    private static Node Box(Node parent, string name) => parent.AddChild(name).Sized(10, 10).Add<Panel>().Node;
}
