using System.Globalization;
using System.Numerics;
using Tickroom.Engine;

namespace Tickroom.Boot;

// Every part of the creature is optional: one that the scene or the resources lack is left as it is.
public sealed partial class LoadingView
{
    public const string LastMorvicPrefsKey = "loading.progressMorvic";
    public const string HeadAnimName = "animation";
    public const float HeadScaleDefault = 0.11f;
    public const float HeadScaleZelbrin = 0.2f;

    private const int SkinCount = 3;

    /// <summary>Holds the food icons. Like the body and the head, it is looked up by its path when not set.</summary>
    public Node? progressBgView { get; set; }

    public Picture? progressBarBody { get; set; }

    public SkeletonPlayer? progressBarHead { get; set; }

    internal static ProgressMorvic PickMorvicDifferentFromLast(int last, Random random) =>
        (ProgressMorvic)(last is >= 0 and < SkinCount
            ? (last + 1 + random.Next(SkinCount - 1)) % SkinCount
            : random.Next(SkinCount));

    /// <summary>The two foods alternate by the number in a name such as "Icon3", or else by place.</summary>
    internal static bool ShouldUseIcon1(string childName, int siblingIndex)
    {
        const string Prefix = "Icon";
        int number = childName.StartsWith(Prefix, StringComparison.Ordinal)
            && int.TryParse(childName.AsSpan(Prefix.Length), CultureInfo.InvariantCulture, out int named)
                ? named
                : siblingIndex;
        return number % 2 == 1;
    }

    private static (string Icon1, string Icon2, string Body, string Head) GetMorvicResourceNames(ProgressMorvic skin) =>
        skin switch
        {
            ProgressMorvic.Zelbrin => (
                "ProgressIcon_Zelbrin_1", "ProgressIcon_Zelbrin_2",
                "ProgressBarBody_Zelbrin", "ZelbrinHead_SkeletonData"),
            ProgressMorvic.Oskel => (
                "ProgressIcon_OSKEL_1", "ProgressIcon_OSKEL_2",
                "ProgressBarBody_OSKEL", "oskel_eatimg_SkeletonData"),
            _ => (
                "ProgressIcon_aldovi_1", "ProgressIcon_aldovi_2",
                "ProgressBarBody_Aldovi", "aldovi_eatting_SkeletonData"),
        };

    private void BeginPreloadProgressMorvic()
    {
        progressBgView ??= FindPart("ProgressBgView");
        progressBarBody ??= FindPart("ProgressBar/Body")?.Get<Picture>();
        progressBarHead ??= FindPart("ProgressBar/Head")?.Get<SkeletonPlayer>();

        StoredSettings settings = Engine.Settings;
        ProgressMorvic skin = PickMorvicDifferentFromLast(settings.GetInt(LastMorvicPrefsKey, -1), Random.Shared);
        settings.Set(LastMorvicPrefsKey, (int)skin);
        settings.Save();
        ApplyProgressMorvic(skin);
    }

    private Node? FindPart(string path) => Node.Find($"ContentView/Viewport/{path}") ?? Node.Find($"Viewport/{path}");

    private void ApplyProgressMorvic(ProgressMorvic skin)
    {
        var names = GetMorvicResourceNames(skin);
        foreach ((int index, Node food) in (progressBgView?.Children ?? []).Index())
        {
            SetSprite(food.Get<Picture>(), ShouldUseIcon1(food.Name, index) ? names.Icon1 : names.Icon2);
        }

        SetSprite(progressBarBody, names.Body);
        if (progressBarHead is { } head && Engine.Resources.LoadSkeleton(names.Head) is { } skeleton)
        {
            head.Skeleton = skeleton;
            head.Node.Scale = new Vector2(skin == ProgressMorvic.Zelbrin ? HeadScaleZelbrin : HeadScaleDefault);
            head.Play(HeadAnimName, loop: true);
        }
    }

    private void SetSprite(Picture? picture, string resource) =>
        picture?.Sprite = Engine.Resources.LoadSprite(resource) ?? picture.Sprite;
}
