namespace Quarry.Framework;

public static partial class KFileUtil
{
    /// <summary>
    /// <see cref="CopyDir"/> on a worker thread; each file's source path reaches <paramref name="copyCallback"/>
    /// on the main thread before it is copied, and <paramref name="onFinished"/> gets the result.
    /// </summary>
    public static void CopyDirProgress(string fromDir, string toDir, string filter, Action<string>? copyCallback, Action<bool>? onFinished)
    {
        var task = new AsyncTask
        {
            Do = (_, progress) =>
            {
                try
                {
                    return [CopyDir(fromDir, toDir, filter, path => progress.PublishProgress(path))];
                }
                catch (Exception e)
                {
                    LogError(e);
                    return [false];
                }
            },
            Go = report => copyCallback?.Invoke((string)report[0]!),
            Post = result => onFinished?.Invoke(result.Length > 0 && result[0] is true),
        };
        task.Execute();
    }

    /// <summary>
    /// Deletes the files on a worker thread, each path reaching <paramref name="deleteCallback"/> on the
    /// main thread after its delete; <paramref name="onFinished"/> gets false when any delete failed.
    /// </summary>
    public static void DeleteFilesProgress(IList<string> deleteFiles, Action<string>? deleteCallback, Action<bool>? onFinished)
    {
        var files = deleteFiles.ToArray();
        var task = new AsyncTask
        {
            Do = (_, progress) =>
            {
                var allDeleted = true;
                try
                {
                    foreach (var path in files)
                    {
                        // Every delete is tried; one failure must not hide behind a success report.
                        allDeleted &= DeleteFile(path);
                        progress.PublishProgress(path);
                    }
                }
                catch (Exception e)
                {
                    LogError(e);
                    allDeleted = false;
                }

                return [allDeleted];
            },
            Go = report => deleteCallback?.Invoke((string)report[0]!),
            Post = result => onFinished?.Invoke(result.Length > 0 && result[0] is true),
        };
        task.Execute();
    }
}
