using System.Globalization;
using Tickroom.Engine;

namespace Tickroom.Boot;

public sealed partial class AddressableDownloader
{
    private DateTime? _downloadStartUtc;
    private int _lastProgressMilestone;

    /// <summary>Reports each of 25, 50 and 75 percent once a download, also when one frame passes several.</summary>
    public void TryReportDownloadProgress(float percent01)
    {
        foreach (int milestone in (ReadOnlySpan<int>)[25, 50, 75])
        {
            if (percent01 * 100 >= milestone && _lastProgressMilestone < milestone)
            {
                _lastProgressMilestone = milestone;
                Report("hotupdate_progress", ("progress", $"{milestone}"));
            }
        }
    }

    /// <summary>Since the player confirmed the download; 0 before that.</summary>
    public double DownloadElapsedSeconds() => (DateTime.UtcNow - _downloadStartUtc)?.TotalSeconds ?? 0;

    public string GetNetworkType() => loader.Engine.App.FindNetworkRoute() switch
    {
        NetworkRoute.Carrier => "cellular",
        NetworkRoute.LocalNetwork => "wifi",
        _ => "none",
    };

    private void ReportDownloadComplete() => Report(
        "hotupdate_complete",
        ("downloadTimeSec", DownloadElapsedSeconds().ToString("0.###", CultureInfo.InvariantCulture)));

    private void Report(string eventId, params (string Name, string Value)[] members)
    {
        string data = string.Join(',', members.Select(m => $"\"{m.Name}\":\"{JsonText.Escape(m.Value)}\""));
        try
        {
            PreloadSDKInit.SendEventTraceAPIMessage(eventId, $"{{{data}}}", Loader.CurrentLangCode, loader.SDK);
        }
        catch (Exception e)
        {
            // An event is not worth a boot that stops half-way through a step.
            Logger.WriteLog($"[Warning]: Failed to report {eventId}: {Logger.Quote(e.Message)}");
        }
    }
}
