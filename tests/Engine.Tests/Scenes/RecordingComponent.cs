/*
 * Appends a labelled entry to a caller-supplied list as engine callbacks arrive, so a test can
 * assert their order even across several components sharing that list. A null Journal turns
 * recording off, while OnFrameAction still runs.
 */
using Engine.Scenes;

namespace Engine.Tests.Scenes;

/// <summary>Writes "Name:Callback@frame" for every callback into a shared journal.</summary>
public class RecordingComponent : Component
{
    public List<string>? Journal;
    public string Label = "";
    public Action<RecordingComponent>? OnFrameAction;

    private void Note(string what) => Journal?.Add($"{Label}:{what}");

    protected override void OnCreated() => Note("Created");

    protected override void OnActivated() => Note("Activated");

    protected override void OnDeactivated() => Note("Deactivated");

    protected override void OnStarted() => Note("Started@" + Engine.Core.Time.FrameCount);

    protected override void OnFrame()
    {
        // Noted before the action runs, so anything the action triggers is journalled after this
        // entry.
        Note("Frame@" + Engine.Core.Time.FrameCount);
        OnFrameAction?.Invoke(this);
    }

    protected override void OnLateFrame() => Note("Late@" + Engine.Core.Time.FrameCount);

    protected override void OnOverlayGui() => Note("Gui@" + Engine.Core.Time.FrameCount);
}
