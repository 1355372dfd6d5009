namespace Engine;

/// <summary>What a device offers besides its host classes: the system's opener of web addresses and its reachability.</summary>
public interface IHostDevice
{
    /// <summary>Opens an absolute http or https address (already checked); true when it was handed on.</summary>
    bool OpenUrl(Uri address);

    NetworkReach Reachability { get; }
}
