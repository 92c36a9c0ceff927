using Tickroom.Engine;

namespace Tickroom.Boot;

/// <summary>Asks whether to make the start-up download or to quit. Its node is the panel, hidden at first.</summary>
public sealed class DownloadNotiy : Component
{
    private Action? _continueCallback;

    public required Label title { get; init; }

    public required Label DownloadSizeText { get; init; }

    public required Label continueBtnText { get; init; }

    public required Label exitBtnText { get; init; }

    public required Button ContinueBtn { get; init; }

    public required Button ExitBtn { get; init; }

    /// <param name="downloadMBSize">The size as the player should read it, with its unit.</param>
    /// <param name="continueCallback">Replaces the action of an earlier call.</param>
    public void Show(string downloadMBSize, Action? continueCallback)
    {
        Node.Active = true;
        _continueCallback = continueCallback;
        title.Text = PreloadI18n.T("downloadNotiy.title", "Download Update");
        DownloadSizeText.Text = PreloadI18n.F(
            "downloadNotiy.downloadSizeText",
            "Downloading the latest resources will \nuse about {0} of data. Do you want to continue?",
            downloadMBSize);
        continueBtnText.Text = PreloadI18n.T("downloadNotiy.continueBtnText", "Continue");
        exitBtnText.Text = PreloadI18n.T("downloadNotiy.exitBtnText", "Exit");
    }

    protected override void OnWake()
    {
        ContinueBtn.Shortcut = Key.Enter;
        ContinueBtn.Clicked += _onClickContinueBtn;
        ExitBtn.Clicked += _onClickExitBtn;
    }

    private void _onClickContinueBtn()
    {
        _continueCallback?.Invoke();
        Node.Active = false;
    }

    private void _onClickExitBtn()
    {
        Engine.Quit();
        Node.Active = false;
    }
}
