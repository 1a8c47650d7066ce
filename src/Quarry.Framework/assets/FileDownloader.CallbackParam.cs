using Quarry.Engine.Web;

namespace Quarry.Framework;

public sealed partial class FileDownloader
{
    /// <summary>What the save callbacks get: the downloader and its finished request.</summary>
    public readonly record struct CallbackParam(FileDownloader Downloader, WebRequest Request);
}
