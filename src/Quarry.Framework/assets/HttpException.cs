using System.Globalization;
using Quarry.Engine.Web;

namespace Quarry.Framework;

/// <summary>
/// A request that the server answered with an error status (400 and above, or a redirect that was not
/// followed). The message shows the URL without its query (it ends up in logs); <see cref="Url"/> is the URL as requested.
/// </summary>
public sealed class HttpException : Exception
{
    public HttpException(WebRequest request)
        : base(string.Format(CultureInfo.InvariantCulture, "HTTP{0} [{1}] {2}", request.ResponseCode, request.Method, LoggedUrl.Of(request.Url)))
    {
        Request = request;
        ResponseCode = request.ResponseCode;
        Method = request.Method;
        Url = request.Url;
    }

    public WebRequest Request { get; }

    public long ResponseCode { get; }

    public string Method { get; }

    public string Url { get; }
}
