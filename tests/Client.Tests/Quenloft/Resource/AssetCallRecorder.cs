/*
 * Collects the callbacks of asset loads into lists that tests read afterwards. Each read of
 * Callbacks builds a new callback set, but all sets write to the same recorder, so results of
 * several loads add up in call order.
 */
using Engine.Core;
using Quenloft.Resource;

namespace Client.Tests.Quenloft.Resource;

/// <summary>Records every asset-load callback with the frame it came in.</summary>
internal sealed class AssetCallRecorder
{
    public List<(string Name, object Asset, float Duration, object? UserData, int Frame)> Successes { get; } = new();

    public List<(string Name, LoadResourceStatus Status, string Message, object? UserData, int Frame)> Failures { get; } = new();

    public List<(string Name, float Progress, object? UserData, int Frame)> Updates { get; } = new();

    public int DependencyCalls { get; private set; }

    /// <summary>
    /// Runs after the progress entry is added, so the hook already sees that entry in Updates.
    /// </summary>
    public Action? OnUpdate { get; set; }

    public LoadAssetCallbacks Callbacks => new(
        (name, asset, duration, userData) => Successes.Add((name, asset, duration, userData, Time.FrameCount)),
        (name, status, message, userData) => Failures.Add((name, status, message, userData, Time.FrameCount)),
        (name, progress, userData) =>
        {
            Updates.Add((name, progress, userData, Time.FrameCount));
            OnUpdate?.Invoke();
        },
        (_, _, _, _, _) => DependencyCalls++);

    /// <summary>
    /// Counts finished loads only; progress and dependency calls do not raise it.
    /// </summary>
    public int Answers => Successes.Count + Failures.Count;
}
