namespace Engine.App;

public enum NetworkReachability
{
    NotReachable = 0,
    /// <summary>Reachable over the carrier's mobile data network.</summary>
    ReachableViaCarrierDataNetwork = 1,
    /// <summary>Reachable over a local network (Wi-Fi or cable).</summary>
    ReachableViaLocalAreaNetwork = 2,
}
