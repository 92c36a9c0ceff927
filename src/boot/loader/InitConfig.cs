namespace Tickroom.Boot;

/// <summary>The addresses in the remote start-up configuration, init.txt. A member that it lacks is null.</summary>
public sealed class InitConfig
{
    /// <summary>The base address of the module and asset files.</summary>
    public string? remoteURL { get; set; }

    /// <summary>For the game; the boot does not read it.</summary>
    public string? downloadURL { get; set; }

    /// <summary>The looping background video.</summary>
    public string? videoURL { get; set; }
}
