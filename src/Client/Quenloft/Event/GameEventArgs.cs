namespace Quenloft.Event;

/// <summary>Base of the game's own events.</summary>
public abstract class GameEventArgs : BaseEventArgs;
