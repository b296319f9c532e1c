namespace ResourcePackages.Tests.Support;

/// <summary>A fact that is skipped, with the reason, where the storage fault it needs cannot be made.</summary>
public sealed class StorageFaultFactAttribute : FactAttribute
{
    public StorageFaultFactAttribute(StorageFaultKind kind)
    {
        if (StorageFault.WhyNot(kind) is { } reason)
            Skip = reason;
    }
}
