/*
 * Reports pointer and key changes to the engine's InputState, lets the host run frames, and counts
 * the clicks of a single button. The constructor builds the button anew for each test case, with
 * Enter as its shortcut and a 100 by 40 panel as the face that the pointer hits. Obstacles are
 * then placed over or around it to see which of them keep input away.
 */
using System.Numerics;

namespace Tickroom.Engine.Tests;

public sealed class InputTests : UiTest
{
    /// <summary>
    /// The centre of the 1280 by 720 screen, where the face lies from 590 to 690 across and from
    /// 340 to 380 down.
    /// </summary>
    private static readonly Vector2 On = new(640, 360);
    private static readonly Vector2 Off = new(10, 10);

    private readonly Node _dialog;
    private readonly Button _button;
    private int _clicks;

    public InputTests()
    {
        _dialog = Root.AddChild("Dialog");
        _button = _dialog.AddChild("Button").Add(new Button(() => _clicks++) { Shortcut = Key.Enter });
        _button.Node.AddChild("Face").Sized(100, 40).Add<Panel>();
    }

    private InputState Input => Host.Engine.Input;

    [Theory]
    [InlineData(true, true, 1)]
    [InlineData(true, false, 0)]
    [InlineData(false, true, 0)]
    public void A_click_is_a_press_and_a_release_both_on_the_button(bool pressedOn, bool releasedOn, int clicks)
    {
        Input.ReportPointer(pressedOn ? On : Off, down: true);
        // A frame between the two reports lets the press be seen before the release arrives.
        Host.Step();
        Input.ReportPointer(releasedOn ? On : Off, down: false);
        Host.Step(2);

        Assert.Equal(clicks, _clicks);
    }

    [Theory]
    [InlineData("cover", 0)]
    [InlineData("cover that is no target", 2)]
    [InlineData("cover in a see-through group", 2)]
    [InlineData("label over it", 2)]
    [InlineData("not interactable", 0)]
    [InlineData("group not interactable", 0)]
    [InlineData("clipped away", 0)]
    [InlineData("hidden", 0)]
    public void Neither_pointer_nor_shortcut_reaches_a_button_that_is_out_of_reach(string obstacle, int clicks)
    {
        // Added after the dialog, the cover comes later in tree order and so lies on top of the
        // button.
        Node cover = Root.AddChild("Cover").Stretch();
        // The arms matter for their side effects. They yield components, a bool and a node, which
        // is why the result is an object.
        object _ = obstacle switch
        {
            "cover" => cover.Add<Panel>(),
            "cover that is no target" => cover.Add(new Panel { PointerTarget = false }),
            "cover in a see-through group" => cover.Add<Panel>().Node.Add(new FadeGroup { BlocksPointer = false }),
            "label over it" => cover.Add(new Label("text")),
            "not interactable" => _button.Interactable = false,
            "group not interactable" => _dialog.Add(new FadeGroup { Interactable = false }),
            "clipped away" => _dialog.Add<ClipArea>(),
            _ => _dialog.Hidden(),
        };

        Host.Click(_button.Node);
        Host.Press(Key.Enter);
        // Space is not the shortcut and must add nothing, so a button within reach counts 2: one
        // for the click and one for Enter.
        Host.Press(Key.Space);

        Assert.Equal(clicks, _clicks);
    }

    [Fact]
    public void A_button_lights_up_under_the_pointer_and_darkens_while_pressed()
    {
        Assert.Equal(_button.HoverTint.R, BrightnessWith(On, down: false), 0.01);
        Assert.Equal(_button.PressTint.R, BrightnessWith(On, down: true), 0.01);
        // The pointer is still down from the press on the button, and dragging it away must bring
        // back the plain brightness.
        Assert.Equal(1, BrightnessWith(Off, down: true), 0.01);

        float BrightnessWith(Vector2 pointer, bool down)
        {
            Input.ReportPointer(pointer, down);
            // The colour is read after time has passed, not on the frame of the report, so the
            // tint need not change at once.
            Host.Advance(0.5);
            return Host.Draw()[0].Brush.Color.R;
        }
    }

    [Fact]
    public void A_key_counts_as_pressed_for_one_frame_however_long_it_is_held()
    {
        Input.ReportKey(Key.W, down: true);
        // A goes down and up again within the frame, and must still count as pressed although it
        // is no longer down.
        Host.Press(Key.A);
        Assert.Equal((true, true), (Input.WasPressed(Key.W), Input.IsDown(Key.W)));
        Assert.Equal((true, false), (Input.WasPressed(Key.A), Input.IsDown(Key.A)));

        // A repeated report for a key that is already down is not a new press.
        Input.ReportKey(Key.W, down: true);
        Host.Step();
        Assert.Equal((false, true), (Input.WasPressed(Key.W), Input.IsDown(Key.W)));
    }
}
