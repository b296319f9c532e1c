/*
 * Marks where FrameLoop.RunFrame stands, in running order, with Idle between frames.
 */
namespace Engine.Loop;

public enum FramePhase
{
    Idle,
    Input,
    Start,
    Update,
    LateUpdate,
    Render,
    EndOfFrame,
}
