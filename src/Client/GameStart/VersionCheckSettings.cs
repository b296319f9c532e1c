using Engine.Core;

namespace Client.GameStart;

/// <summary>
/// Constants of the build that the version check uses besides the configuration asset: where the review-status
/// service lives and how long each request may take. Kept per running engine, so a test or a local run can point
/// them at a loopback server.
/// </summary>
public sealed class VersionCheckSettings
{
    /// <summary>Completes the first host label after the channel and version code, and gives the remaining labels.</summary>
    public const string DefaultReviewStatusHostTail = "-review.example.com";

    public const int DefaultReviewStatusPort = 8183;

    /// <summary>A status or version request that has no whole answer by then fails like a lost connection.</summary>
    public const int DefaultRequestTimeoutSeconds = 15;

    /// <summary>
    /// A status or version answer is a few small members: a bigger one is not read on and counts as a failed
    /// request, so a hostile or broken server cannot fill memory or the log.
    /// </summary>
    public const long MaxAnswerBytes = 64 * 1024;

    private string _reviewStatusHostTail = DefaultReviewStatusHostTail;
    private int _reviewStatusPort = DefaultReviewStatusPort;
    private int _requestTimeoutSeconds = DefaultRequestTimeoutSeconds;

    /// <summary>The settings of the current engine runtime.</summary>
    public static VersionCheckSettings Current => EngineRuntime.Current.GetService(static _ => new VersionCheckSettings());

    /// <summary>Host name characters only (letters, digits, "-", "."): the tail is written into an address as it is.</summary>
    public string ReviewStatusHostTail
    {
        get => _reviewStatusHostTail;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value.Any(c => !(char.IsAsciiLetterOrDigit(c) || c is '-' or '.')))
                throw new ArgumentException($"\"{value}\" holds characters that a host name cannot.", nameof(value));
            _reviewStatusHostTail = value;
        }
    }

    public int ReviewStatusPort
    {
        get => _reviewStatusPort;
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, 1);
            ArgumentOutOfRangeException.ThrowIfGreaterThan(value, 65535);
            _reviewStatusPort = value;
        }
    }

    /// <summary>Seconds each request of the check may take; at least 1.</summary>
    public int RequestTimeoutSeconds
    {
        get => _requestTimeoutSeconds;
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, 1);
            _requestTimeoutSeconds = value;
        }
    }
}
