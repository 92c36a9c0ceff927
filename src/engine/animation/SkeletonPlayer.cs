using System.Numerics;

namespace Tickroom.Engine;

/// <summary>
/// Draws a skeleton with its origin at the node's pivot, a sprite's pixel to a unit, and plays one animation at a time
/// in scaled time. The node's scale sizes it; its rectangle does not.
/// </summary>
public sealed class SkeletonPlayer : Visual
{
    private Matrix3x2[] _bones = [];

    public SkeletonPlayer() => PointerTarget = false;

    /// <summary>Setting it starts afresh in the resting pose, with no animation.</summary>
    public Skeleton? Skeleton
    {
        get;
        set => (field, _bones, Animation, Time) = (value, new Matrix3x2[value?.BoneCount ?? 0], null, 0);
    }

    public string? Animation { get; private set; }

    public bool Loop { get; private set; }

    /// <summary>Seconds into the animation.</summary>
    public float Time { get; private set; }

    /// <summary>
    /// Starts an animation from its beginning. One that the skeleton lacks is logged and changes nothing.
    /// </summary>
    public void Play(string animation, bool loop = true)
    {
        if (Skeleton?.DurationOf(animation) is null)
        {
            EngineLog.Warning($"The skeleton has no animation {animation}");
            return;
        }

        (Animation, Loop, Time) = (animation, loop, 0);
    }

    internal override void Draw(IPainter painter, in Placed place)
    {
        if (Skeleton is null)
        {
            return;
        }

        Skeleton.Pose(Animation, Time, _bones);
        Brush brush = BrushFor(place);
        foreach ((Sprite sprite, int bone, Matrix3x2 onBone) in Skeleton.Parts)
        {
            var bounds = new Box(-sprite.Size / 2, sprite.Size);
            Matrix3x2 transform = onBone * _bones[bone] * place.Transform;
            painter.DrawTexture(brush with { Bounds = bounds, Transform = transform }, sprite.Texture, sprite.Uv);
        }
    }

    protected override void OnFrame()
    {
        if (Animation is not null && Skeleton?.DurationOf(Animation) is > 0 and float duration)
        {
            float time = Time + Engine.Time.Delta;
            Time = Loop ? time % duration : Math.Min(time, duration);
        }
    }
}
