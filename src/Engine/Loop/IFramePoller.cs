namespace Engine.Loop;

/// <summary>Polled at the start of every frame, before time advances. Hosts and input systems plug in here.</summary>
public interface IFramePoller
{
    void Poll(FrameLoop loop);
}
