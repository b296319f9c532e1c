namespace Quenloft;

/// <summary>Event arguments that carry the id of their event.</summary>
public abstract class BaseEventArgs : QuenloftEventArgs
{
    public abstract int Id { get; }
}
