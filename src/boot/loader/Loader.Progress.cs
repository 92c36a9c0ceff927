using Tickroom.Engine;

namespace Tickroom.Boot;

public sealed partial class Loader
{
    /// <summary>The creature: it keeps its size and slides, its head at its right end.</summary>
    public Node? ProgressBar { get; set; }

    /// <summary>Its children are the food along the creature's way.</summary>
    public Node? ProgressBarEatFoodsObj { get; set; }

    /// <summary>The bar's x position at no progress.</summary>
    public float ProgressBarMinX { get; set; } = -975;

    /// <summary>The bar's x position at full progress.</summary>
    public float ProgressBarMaxX { get; set; } = -50;

    /// <summary>Moves the creature. The food that it has reached is hidden, and comes back if it retreats.</summary>
    /// <param name="progress">A fraction; more than 1 counts as 1.</param>
    public void SetProgress(float progress)
    {
        if (ProgressBar is not { } bar)
        {
            return;
        }

        float x = ProgressBarMinX + (Math.Min(progress, 1) * (ProgressBarMaxX - ProgressBarMinX));
        foreach (Node food in ProgressBarEatFoodsObj?.Children ?? [])
        {
            // The mouth is ahead of the bar's end by a little less than one and a half helpings.
            double eatenAt = food.Position.X - (0.5 * bar.Size.X) - (1.5 * food.Size.X) + 10;
            food.Active = eatenAt > x;
        }

        bar.Position = bar.Position with { X = x };
    }
}
