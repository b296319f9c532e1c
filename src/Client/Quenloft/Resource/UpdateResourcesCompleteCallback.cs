namespace Quenloft.Resource;

/// <summary>End of a resource update; never called by the package-based manager.</summary>
public delegate void UpdateResourcesCompleteCallback(IResourceGroup resourceGroup, bool result);
