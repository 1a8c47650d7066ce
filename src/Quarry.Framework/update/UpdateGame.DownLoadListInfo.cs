namespace Quarry.Framework;

public partial class UpdateGame
{
    /// <summary>One file list to fetch: its request path, where it is staged, the installed list it replaces and its announced hash.</summary>
    public struct DownLoadListInfo
    {
        public string srcFilePath;
        public string destFilePath;
        public string? originFilePath;
        public string? hash;
    }
}
