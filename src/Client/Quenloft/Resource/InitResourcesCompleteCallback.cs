namespace Quenloft.Resource;

/// <summary>End of resource initialisation; never called by the package-based manager.</summary>
public delegate void InitResourcesCompleteCallback();
