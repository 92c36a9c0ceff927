using Tickroom.Engine;

namespace Tickroom.Boot;

/// <summary>Says that this app is too old and leads to the store. Its node is the panel, hidden at first.</summary>
public sealed class VerUpdateNotify : Component
{
    private ISDK? _sdk;

    public required Label title { get; init; }

    public required Label content { get; init; }

    public required Label confirmBtnText { get; init; }

    public required Button confirmBtn { get; init; }

    /// <summary>The panel stays up after a press, and every press sends the store request again.</summary>
    public void Show(ISDK? sdk)
    {
        Node.Active = true;
        _sdk = sdk;
        title.Text = PreloadI18n.T("verUpdate.title", "Version Update");
        content.Text = PreloadI18n.T(
            "verUpdate.content", "A new version is available in the store.\nPlease go to the store to update!");
        confirmBtnText.Text = PreloadI18n.T("verUpdate.btn", "Go To Store");
    }

    public void Hide() => Node.Active = false;

    protected override void OnWake()
    {
        confirmBtn.Shortcut = Key.Enter;
        confirmBtn.Clicked += _onClickConfirmBtn;
    }

    private void _onClickConfirmBtn()
    {
        if (_sdk is not null)
        {
            PreloadSDKInit.SendAppStore(_sdk, Loader.CurrentLangCode);
        }
    }
}
