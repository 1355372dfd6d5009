namespace Engine;

/// <summary>How the device reaches the network.</summary>
public enum NetworkReach
{
    NotReachable,
    /// <summary>Through a carrier's data network (a mobile link).</summary>
    CarrierData,
    /// <summary>Through a local-area network (Wi-Fi or a cable).</summary>
    LocalArea,
}
