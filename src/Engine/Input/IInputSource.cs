namespace Engine.Input;

/// <summary>Fills in the input of the frame that is starting: the window's devices, or a script in tests.</summary>
public interface IInputSource
{
    void Read(InputFrame frame);
}
