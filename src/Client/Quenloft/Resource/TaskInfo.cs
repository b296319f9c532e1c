namespace Quenloft.Resource;

/// <summary>What a load task is doing; the package-based manager lists none.</summary>
public readonly record struct TaskInfo(int SerialId, string? Tag, int Priority, object? UserData, string? Description);
