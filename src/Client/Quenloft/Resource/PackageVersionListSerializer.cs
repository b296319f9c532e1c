namespace Quenloft.Resource;

/// <summary>Serializer of one kind of version list; the package-based manager has none.</summary>
public sealed class PackageVersionListSerializer;
