namespace Quarry.DevServer.Storage;

/// <summary>What a fault does to the requests it covers.</summary>
public enum StorageFaultKind
{
    /// <summary>"403": refused at once; a PUT stores nothing.</summary>
    Forbidden,

    /// <summary>"wrong-bytes:N": the first N GET answers with a body carry altered bytes under the true length and ETag.</summary>
    WrongBytes,

    /// <summary>"cut-off": a GET announces the whole length, sends half and drops the connection; other methods are dropped unanswered.</summary>
    CutOff,

    /// <summary>"stall": a GET sends its headers and half the body, then nothing until the client gives up; other methods get no answer at all.</summary>
    Stall,

    /// <summary>"vanish": the connection is dropped without an answer; a PUT stores nothing.</summary>
    Vanish,

    /// <summary>"delay:MS": the request waits MS milliseconds, then is handled as usual.</summary>
    Delay,
}
