namespace Quenloft.PreLoad;

/// <summary>A preload task of the game code; the manager forwards the frame to it.</summary>
public interface IPreLoadInterface
{
    void Update(float elapseSeconds, float realElapseSeconds);

    void Shutdown();
}
