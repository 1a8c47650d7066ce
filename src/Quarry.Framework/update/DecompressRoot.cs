using Quarry.Engine;

namespace Quarry.Framework;

/// <summary>
/// The copy and extraction of first-run unpacking for scripts: a packaged file copied out across frames, a 7z
/// archive extracted on a background task, and a window showing a title and the progress.
/// </summary>
[LuaExport]
public class DecompressRoot : Behaviour
{
    /// <summary>The window taken by <see cref="InitUI"/>.</summary>
    [NonSerialized]
    public DeCompressWnd? wnd;

    // Kept by the extraction's worker at the number of files written.
    private readonly int[] counter = new int[1];

    /// <summary>Puts <paramref name="ui"/> under this object (its world placement not kept) and takes its window.</summary>
    public void InitUI(SceneObject ui)
    {
        ArgumentNullException.ThrowIfNull(ui);
        ui.Transform.SetParent(Transform, false);
        wnd = ui.GetComponent<DeCompressWnd>();
    }

    /// <summary>
    /// Copies the packaged <paramref name="src"/> to <paramref name="dest"/>; <paramref name="progress"/> gets the
    /// read's progress (0 to 1) each frame, <paramref name="end"/> no text on success, else the error.
    /// </summary>
    public void StartCopy(string src, string dest, Action<float> progress, Action<string?>? end)
    {
        ArgumentNullException.ThrowIfNull(progress);
        PackagedRead.Copy(src, dest, progress, error => end?.Invoke(error));
    }

    /// <summary>
    /// Extracts the 7z archive <paramref name="src"/> into <paramref name="decompressDir"/> on a background task,
    /// keeping its paths; <paramref name="progress"/> gets files extracted / files in the archive each frame,
    /// <paramref name="end"/> no text on success, else the error (nothing is written for a refused entry name).
    /// </summary>
    public void StartDecompress(string src, string decompressDir, Action<float>? progress, Action<string?>? end) =>
        SevenZipDecompressor.ExtractInBackground(src, decompressDir, counter,
            (done, files) => progress?.Invoke(files == 0 ? 1f : (float)((double)done / files)),
            error => end?.Invoke(error));

    public void SetTitle(string title)
    {
        if (wnd?.title is { } label)
            label.Text = title;
    }

    public void SetProgress(float progress)
    {
        if (wnd?.progress is { } slider)
            slider.Value = progress;
    }
}
