using Microsoft.AspNetCore.Http;

namespace Quarry.DevServer.Storage;

/// <summary>
/// An endpoint of the storage server beside its objects, for one method and path (for example a POST of log
/// files). Faults and the request log apply to it as to objects; the signature check only when <see cref="Signed"/>.
/// </summary>
/// <param name="Method">"POST", "GET", …</param>
/// <param name="Path">The exact decoded path.</param>
/// <param name="Signed">Whether the request must carry a valid signature.</param>
/// <param name="Handle">Reads the request and gives the reply.</param>
public sealed record StorageRoute(string Method, string Path, bool Signed, Func<HttpContext, StorageServer, Task<StorageReply>> Handle);
