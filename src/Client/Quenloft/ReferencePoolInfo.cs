namespace Quenloft;

/// <summary>A snapshot of one record type's collection in <see cref="ReferencePool"/>.</summary>
internal readonly record struct ReferencePoolInfo(
    Type ReferenceType,
    int UnusedReferenceCount,
    int UsingReferenceCount,
    int AcquireReferenceCount,
    int ReleaseReferenceCount,
    int AddReferenceCount,
    int RemoveReferenceCount);
