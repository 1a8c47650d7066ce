using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.InputSystem;
using Quarry.Engine.Logging;
using Quarry.Engine.Rendering;
using EngineLog = Quarry.Engine.Logging.Log;

namespace Quarry.Framework;

/// <summary>
/// An on-screen log for development builds: every engine log line, the recent ones drawn top left in the
/// overlay pass, coloured by severity and hidden <see cref="LogExpire"/> seconds after they arrived.
/// Lines may arrive on any thread; text is drawn as written, tags included.
/// </summary>
[LuaExport]
public sealed partial class ScreenLogger : SingletonComponent<ScreenLogger>
{
    /// <summary>Seconds a line stays visible; 0 or less keeps lines until they are pushed out.</summary>
    public float LogExpire = 10;

    /// <summary>Most lines kept.</summary>
    public int LogCapacity = 200;

    // One lock guards the lines: log lines arrive on any thread, drawing happens on the main thread.
    private readonly object gate = new();
    private LinkedList<Log> list = new();
    private Dictionary<int, LinkedListNode<Log>> dict = [];
    private int logIdCount;
    private LinkedListNode<Log>? startNode;
    private Action<LogMessage>? receiver;
    private Action? drawer;

    /// <summary>The lines kept, oldest first (a copy).</summary>
    public Log[] Lines
    {
        get
        {
            lock (gate)
                return [.. list];
        }
    }

    /// <summary>The line with that id, or none when it was pushed out or never given.</summary>
    public Log? GetLog(int id)
    {
        lock (gate)
            return dict.TryGetValue(id, out var node) ? node.Value : null;
    }

    /// <summary>Keeps one log line: it gets the next id and pushes out the oldest lines beyond the capacity.</summary>
    public void HandleLog(string? message, string? stackTrace, LogType type)
    {
        var now = Time.RealtimeSinceStartup;
        lock (gate)
        {
            float? expire = LogExpire > 0 ? now + LogExpire : null;
            var id = ++logIdCount;
            var log = new Log
            {
                Id = id,
                Message = string.Format(System.Globalization.CultureInfo.InvariantCulture, "<{0}> {1}", id, message),
                StackTrace = string.IsNullOrWhiteSpace(stackTrace) ? null : stackTrace,
                Type = type,
                Expire = expire,
            };
            dict[id] = list.AddLast(log);
            // A loop, not one removal: the capacity may have been lowered since the last line.
            var capacity = Math.Max(0, LogCapacity);
            while (list.Count > capacity && list.First is { } oldest)
            {
                dict.Remove(oldest.Value.Id);
                if (startNode == oldest)
                    startNode = null;
                list.RemoveFirst();
            }
        }
    }

    /// <summary>Forgets every line.</summary>
    public void Clear()
    {
        lock (gate)
        {
            list.Clear();
            dict.Clear();
            startNode = null;
        }
    }

    /// <summary>The engine log's level as the log type of a line.</summary>
    public static LogType ToLogType(LogLevel level) => level switch
    {
        LogLevel.Error => LogType.Error,
        LogLevel.Warning => LogType.Warning,
        LogLevel.Exception => LogType.Exception,
        _ => LogType.Log,
    };

    /// <summary>The lines to draw now, from the first one not yet expired to the newest.</summary>
    internal List<Log> VisibleLines(float now)
    {
        var lines = new List<Log>();
        lock (gate)
        {
            if (startNode is null || startNode.List != list)
                startNode = list.First;
            while (startNode is { Value.Expire: { } expire } && expire < now)
                startNode = startNode.Next;
            for (var node = startNode; node is not null; node = node.Next)
                lines.Add(node.Value);
        }
        return lines;
    }

    /// <summary>The GUI scale of a screen: the longer side over 1920 plus the shorter over 1080 (a sum, so 1920×1080 gives 2).</summary>
    public static float GuiScale(int width, int height) =>
        Math.Max(width, height) / 1920f + Math.Min(width, height) / 1080f;

    protected override void SingletonAwake()
    {
        lock (gate)
        {
            list = new LinkedList<Log>();
            dict = [];
            startNode = null;
        }
        receiver ??= m => HandleLog(m.Text, m.StackTrace, ToLogType(m.Level));
        EngineLog.MessageReceived += receiver;
    }

    protected override void SingletonOnDestroy()
    {
        if (receiver is not null)
            EngineLog.MessageReceived -= receiver;
    }

    protected override void OnEnable()
    {
        drawer ??= OnGui;
        FrameRenderer.OverlayPass -= drawer;
        FrameRenderer.OverlayPass += drawer;
    }

    protected override void OnDisable()
    {
        if (drawer is not null)
            FrameRenderer.OverlayPass -= drawer;
    }

    protected override void OnDestroy()
    {
        OnDisable();
        base.OnDestroy();
    }

    protected override void Update()
    {
        if (Input.GetMouseButtonDown(0))
            EngineLog.Info("This is a log message.");
        if (Input.GetMouseButtonDown(1))
            EngineLog.Warning("This is a warning message.");
        if (Input.GetMouseButtonDown(2))
            EngineLog.Error("This is an error message.");
    }

    private void OnGui()
    {
        if (Gui.CurrentEvent.Type != GuiEventType.Repaint)
            return;
        // Taken out under the lock and drawn after it: a line logged while drawing must not change the list being walked.
        var lines = VisibleLines(Time.RealtimeSinceStartup);
        if (lines.Count == 0)
            return;
        var s = GuiScale(Screen.Width, Screen.Height);
        var saved = Gui.ContentColor;
        var savedMatrix = Gui.Matrix;
        var savedRich = Gui.RichText;
        try
        {
            Gui.Matrix = Matrix4x4.CreateScale(s, s, 1);
            Gui.RichText = false;
            Gui.BeginVertical(new Rect(0, 0, Screen.Width / s, Screen.Height / s), 1);
            foreach (var line in lines)
            {
                Gui.ContentColor = line.Type switch
                {
                    LogType.Error or LogType.Assert or LogType.Exception => Color.Red,
                    LogType.Warning => Color.Yellow,
                    _ => Color.White,
                };
                Gui.LayoutBox(line.Message);
            }
            Gui.EndVertical();
        }
        finally
        {
            Gui.ContentColor = saved;
            Gui.Matrix = savedMatrix;
            Gui.RichText = savedRich;
        }
    }
}
