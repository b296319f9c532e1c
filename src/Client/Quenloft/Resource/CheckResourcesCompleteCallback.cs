namespace Quenloft.Resource;

/// <summary>End of the resource check; never called by the package-based manager.</summary>
public delegate void CheckResourcesCompleteCallback(int movedCount, int removedCount, int updateCount, long updateTotalLength, long updateTotalCompressedLength);
