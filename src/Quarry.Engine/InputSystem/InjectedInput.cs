using System.Numerics;

namespace Quarry.Engine.InputSystem;

/// <summary>Input a test (or a replay) queues; it is applied at the start of the next frame.</summary>
public sealed class InjectedInput : IInputSource
{
    private readonly List<InputEvent> queued = [];
    private readonly object gate = new();

    public void Enqueue(InputEvent e)
    {
        lock (gate)
            queued.Add(e);
    }

    public void MoveMouse(Vector2 position) => Enqueue(InputEvent.MouseMove(position));

    public void PressMouse(int button = 0) => Enqueue(InputEvent.MouseDown(button));

    public void ReleaseMouse(int button = 0) => Enqueue(InputEvent.MouseUp(button));

    public void Scroll(Vector2 delta) => Enqueue(InputEvent.Wheel(delta));

    public void PressKey(KeyCode key) => Enqueue(InputEvent.KeyDown(key));

    public void ReleaseKey(KeyCode key) => Enqueue(InputEvent.KeyUp(key));

    /// <summary>Types text: one character event each.</summary>
    public void Type(string text)
    {
        foreach (var c in text)
            Enqueue(InputEvent.Text(c));
    }

    public void Poll(List<InputEvent> into)
    {
        lock (gate)
        {
            into.AddRange(queued);
            queued.Clear();
        }
    }
}
