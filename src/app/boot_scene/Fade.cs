using Tickroom.Engine;

namespace Tickroom.App;

/// <summary>Takes its node from one opacity to another each time the node is shown.</summary>
internal sealed class Fade(float from, float to, float seconds) : Component
{
    private float _elapsed;

    protected override void OnEnable()
    {
        _elapsed = 0;
        Apply();
    }

    protected override void OnFrame()
    {
        _elapsed += Engine.Time.UnscaledDelta;
        Apply();
    }

    private void Apply() => Node.GetOrAdd<FadeGroup>().Opacity = float.Lerp(from, to, Math.Min(_elapsed / seconds, 1));
}
