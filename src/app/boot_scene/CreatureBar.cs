using System.Numerics;
using Tickroom.Engine;

namespace Tickroom.App;

/// <summary>
/// The progress bar's nodes, under the names by which the loading view finds them to give them a skin. The creature
/// crawls out of a gate at the track's left end; x is measured from the gate's centre.
/// </summary>
internal sealed class CreatureBar
{
    public const float MinX = 124 - (BodyLength / 2);
    public const float MaxX = 1668 - (BodyLength / 2);

    private const float BodyLength = 1800;
    private const float GateOnScreenX = -870;
    private const float AboveBottom = 206;
    private const int FoodCount = 13;

    public CreatureBar(Node content)
    {
        Place(content.AddChild("Track").WithPicture("ProgressTrack"), x: 0);

        Node viewport = Place(content.AddChild("Viewport").Sized(1900, 320), GateOnScreenX);
        viewport.Pivot = new Vector2(0, 0.5f);
        viewport.Add<ClipArea>();

        Foods = viewport.AddChild("ProgressBgView").Anchored(0, 0.5f);
        for (int i = 0; i < FoodCount; i++)
        {
            Foods.AddChild($"Icon{i + 1}").At(340 + (116 * i), 0).Sized(76, 76).Add(new Picture());
        }

        Bar = viewport.AddChild("ProgressBar").Sized(BodyLength, 140).At(MinX, 0);
        Bar.AnchorMin = Bar.AnchorMax = new Vector2(0, 0.5f);
        Bar.AddChild("Body").Stretch().Add(new Picture());
        Bar.AddChild("Head").Anchored(1, 0.5f).At(0, -6).Add<SkeletonPlayer>();

        Place(content.AddChild("Gate").WithPicture("ProgressGate"), GateOnScreenX);
    }

    public Node Bar { get; }

    public Node Foods { get; }

    private static Node Place(Node node, float x)
    {
        node.AnchorMin = node.AnchorMax = new Vector2(0.5f, 1);
        return node.At(x, -AboveBottom);
    }
}
