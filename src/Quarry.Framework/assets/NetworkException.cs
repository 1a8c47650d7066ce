using Quarry.Engine.Web;

namespace Quarry.Framework;

/// <summary>
/// A request that got no usable response: no connection, unknown host, time-out, a missing local file. The
/// message shows the URL without its query (it ends up in logs); <see cref="Url"/> is the URL as requested.
/// </summary>
public sealed class NetworkException : Exception
{
    public NetworkException(WebRequest request)
        : base((request.Error ?? "") + " [" + request.Method + "] " + LoggedUrl.Of(request.Url))
    {
        Request = request;
        Error = request.Error ?? "";
        Method = request.Method;
        Url = request.Url;
    }

    public WebRequest Request { get; }

    public string Error { get; }

    public string Method { get; }

    public string Url { get; }
}
