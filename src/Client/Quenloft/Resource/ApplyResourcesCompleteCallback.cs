namespace Quenloft.Resource;

/// <summary>End of applying a resource pack; never called by the package-based manager.</summary>
public delegate void ApplyResourcesCompleteCallback(string resourcePackPath, bool result);
