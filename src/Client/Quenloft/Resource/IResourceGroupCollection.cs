namespace Quenloft.Resource;

/// <summary>Several resource groups seen as one. This manager never produces one.</summary>
public interface IResourceGroupCollection
{
    bool Ready { get; }

    IResourceGroup[] GetResourceGroups();
}
