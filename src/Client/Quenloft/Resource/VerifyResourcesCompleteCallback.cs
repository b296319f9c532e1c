namespace Quenloft.Resource;

/// <summary>End of resource verification; never called by the package-based manager.</summary>
public delegate void VerifyResourcesCompleteCallback(bool result);
