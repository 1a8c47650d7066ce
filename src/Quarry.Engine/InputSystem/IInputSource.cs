namespace Quarry.Engine.InputSystem;

/// <summary>Where raw input comes from: the window backend, or a test's injected events.</summary>
public interface IInputSource
{
    /// <summary>Appends what happened since the last call, in order.</summary>
    void Poll(List<InputEvent> into);
}
