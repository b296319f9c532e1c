namespace Quenloft.PreLoad;

/// <summary>Stages a preload task goes through; the manager never reads them.</summary>
public enum PreLoadState
{
    Begin = 0,
    StartLoad = 1,
    CollectComplete = 2,
    Loading = 3,
    End = 4,
}
