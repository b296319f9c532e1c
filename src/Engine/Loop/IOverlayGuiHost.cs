namespace Engine.Loop;

/// <summary>Frames the debug-GUI pass: the UI layer begins and ends its immediate-mode drawing around it.</summary>
public interface IOverlayGuiHost
{
    void Begin();

    void End();
}
