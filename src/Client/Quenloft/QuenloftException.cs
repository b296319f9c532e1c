using System.Runtime.Serialization;

namespace Quenloft;

/// <summary>The framework's exception: every argument check of the framework raises it with a fixed English text.</summary>
[Serializable]
public class QuenloftException : Exception
{
    public QuenloftException()
    {
    }

    public QuenloftException(string? message)
        : base(message)
    {
    }

    public QuenloftException(string? message, Exception? innerException)
        : base(message, innerException)
    {
    }

    [Obsolete("Formatter-based serialization is obsolete.", DiagnosticId = "SYSLIB0051")]
    protected QuenloftException(SerializationInfo info, StreamingContext context)
        : base(info, context)
    {
    }
}
