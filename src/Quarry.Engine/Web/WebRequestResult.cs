namespace Quarry.Engine.Web;

/// <summary>How a web request ended.</summary>
public enum WebRequestResult
{
    InProgress = 0,
    Success = 1,

    /// <summary>No response: unreachable network, resolution, refusal, time-out, broken connection, missing file.</summary>
    ConnectionError = 2,

    /// <summary>The server answered with a status of 400 or more, or with a redirect the client did not follow (a loop, too many hops).</summary>
    ProtocolError = 3,

    /// <summary>The response arrived but its body could not be taken in (also: longer than <see cref="WebRequest.MaxBodyLength"/>).</summary>
    DataProcessingError = 4,
}
