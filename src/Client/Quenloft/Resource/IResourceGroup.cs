namespace Quenloft.Resource;

/// <summary>A named group of resources. This manager keeps no groups and never produces one.</summary>
public interface IResourceGroup
{
    string Name { get; }

    bool Ready { get; }
}
