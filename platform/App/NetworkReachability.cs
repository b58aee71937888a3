namespace HotSync.Platform.App;

/// <summary>Whether the device can reach a network, and over what.</summary>
public enum NetworkReachability
{
    /// <summary>No network interface is up.</summary>
    NotReachable = 0,

    /// <summary>A mobile data connection (never reported on the desktop).</summary>
    ViaMobileData = 1,

    /// <summary>A local network interface (wired or wireless) is up.</summary>
    ViaLocalNetwork = 2,
}
