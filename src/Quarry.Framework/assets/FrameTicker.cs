using Quarry.Engine;

namespace Quarry.Framework;

/// <summary>
/// One kept-across-loads object whose Update calls the registered per-frame actions, for helpers that
/// report once a frame without a behaviour of their own. Made on first use; main thread only.
/// </summary>
internal sealed class FrameTicker : Behaviour
{
    private static FrameTicker? instance;
    private readonly List<Action> actions = [];
    private readonly List<Action> running = [];

    /// <summary>Calls <paramref name="action"/> in every Update from the next one on, until the result is disposed.</summary>
    public static IDisposable Every(Action action)
    {
        var ticker = Current();
        ticker.actions.Add(action);
        return new Registration(ticker, action);
    }

    private static FrameTicker Current()
    {
        if (instance is { IsAlive: true })
            return instance;
        var obj = new SceneObject("FrameTicker");
        DontDestroyOnLoad(obj);
        instance = obj.AddComponent<FrameTicker>();
        return instance;
    }

    protected override void Update()
    {
        // A copy: an action may register or dispose others while it runs.
        running.Clear();
        running.AddRange(actions);
        foreach (var action in running)
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                Quarry.Engine.Logging.Log.Exception(e, "FrameTicker");
            }
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
            instance = null;
    }

    private sealed class Registration(FrameTicker ticker, Action action) : IDisposable
    {
        private bool disposed;

        public void Dispose()
        {
            if (disposed)
                return;
            disposed = true;
            ticker.actions.Remove(action);
        }
    }
}
