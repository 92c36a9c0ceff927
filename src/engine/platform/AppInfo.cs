using System.Globalization;
using System.Net.NetworkInformation;

namespace Tickroom.Engine;

/// <summary>How the device reaches the internet.</summary>
public enum NetworkRoute
{
    None,
    Carrier,
    LocalNetwork,
}

/// <summary>What the app knows of the device it runs on and of how it was started.</summary>
/// <param name="DataFolder">Where the app keeps what outlasts the run.</param>
public sealed record AppInfo(string DataFolder)
{
    /// <summary>The environment variable that moves <see cref="DataFolder"/>.</summary>
    public const string DataFolderVariable = "TICKROOM_DATA_DIR";

    public IReadOnlyList<string> CommandLine { get; init; } = [];

    /// <summary>The user's language as a tag such as "en-GB" or "zh-Hant-TW".</summary>
    public string SystemLanguage { get; init; } = "en";

    /// <summary>Asked anew at every use, since a device moves between networks.</summary>
    public Func<NetworkRoute> FindNetworkRoute { get; init; } = () => NetworkRoute.LocalNetwork;

    /// <summary>Describes this machine, and creates the data folder.</summary>
    public static AppInfo Detect(IReadOnlyList<string> commandLine)
    {
        string? folder = Environment.GetEnvironmentVariable(DataFolderVariable);
        if (string.IsNullOrEmpty(folder))
        {
            string userData = Environment.GetFolderPath(
                Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
            folder = Path.Combine(userData, "Tickroom");
        }

        return new AppInfo(Path.TrimEndingDirectorySeparator(Directory.CreateDirectory(folder).FullName))
        {
            CommandLine = commandLine,
            SystemLanguage = CultureInfo.CurrentUICulture.Name,
            FindNetworkRoute = InspectInterfaces,
        };
    }

    private static NetworkRoute InspectInterfaces()
    {
        var connected = NetworkInterface.GetAllNetworkInterfaces()
            .Where(link => link.OperationalStatus == OperationalStatus.Up)
            .Select(link => link.NetworkInterfaceType)
            .Where(type => type != NetworkInterfaceType.Loopback)
            .ToList();
        if (connected.Count == 0)
        {
            return NetworkRoute.None;
        }

        return connected.All(type => type is NetworkInterfaceType.Wwanpp or NetworkInterfaceType.Wwanpp2)
            ? NetworkRoute.Carrier
            : NetworkRoute.LocalNetwork;
    }
}
