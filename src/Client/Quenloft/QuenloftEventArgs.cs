namespace Quenloft;

/// <summary>Base of the framework's event arguments; they are pooled records.</summary>
public abstract class QuenloftEventArgs : EventArgs, IReference
{
    public abstract void Clear();
}
