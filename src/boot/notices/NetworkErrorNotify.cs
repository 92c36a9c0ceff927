using System.Globalization;
using Tickroom.Engine;

namespace Tickroom.Boot;

/// <summary>
/// Reports a network failure and retries, by its button or when its countdown ends. Its node is the panel, hidden at
/// first. It can appear before the configuration has arrived, so it uses the loader's fixed texts.
/// </summary>
public sealed class NetworkErrorNotify : Component
{
    private const float AutoRetrySeconds = 10;

    private float _autoRefreshLeftTime = AutoRetrySeconds;
    private Action? _retryCallback;

    public required Label TitleTxt { get; init; }

    public required Label ContentTxt { get; init; }

    public required Label RetryTxt { get; init; }

    public required Label AutoRefreshLeftTimeTxt { get; init; }

    public required Button RetryBtn { get; init; }

    public void Show(Action? retryCallback)
    {
        Node.Active = true;
        _retryCallback = retryCallback;
        SetTimeLeft(AutoRetrySeconds);
        TitleTxt.Text = Loader.GetShowText("Notice");
        ContentTxt.Text = Loader.GetShowText("NetworkError");
        RetryTxt.Text = Loader.GetShowText("Retry");
    }

    protected override void OnWake()
    {
        RetryBtn.Shortcut = Key.Enter;
        RetryBtn.Clicked += _onClickRetryBtn;
    }

    protected override void OnFrame()
    {
        if (_autoRefreshLeftTime > 0)
        {
            SetTimeLeft(Math.Max(0, _autoRefreshLeftTime - Engine.Time.Delta));
        }
        else
        {
            _onClickRetryBtn();
        }
    }

    private void SetTimeLeft(float seconds)
    {
        _autoRefreshLeftTime = seconds;
        AutoRefreshLeftTimeTxt.Text = seconds.ToString("F1", CultureInfo.InvariantCulture) + "s";
    }

    private void _onClickRetryBtn()
    {
        // Hidden first, since a retry that fails at once shows the notice again.
        Node.Active = false;
        _retryCallback?.Invoke();
    }
}
