namespace TestKit;

/// <summary>How <see cref="LoopbackServer"/> misbehaves on one answer.</summary>
public enum FaultMode
{
    None,
    StallAfterHeaders,
    StallMidBody,
    Trickle,
    Truncate,
    FlipBit,
    Reset,
    NotFound,
    TooManyRequests,
    ServerError,
    ContentLengthTooLong,
    ContentLengthTooShort,
}
