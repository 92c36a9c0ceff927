namespace Tickroom.Game;

/// <summary>A progress bar.</summary>
public interface IGSUIProgressControl : IGSUIControl
{
    void SetProgress(float progress);

    float GetProgress();
}
