namespace Quarry.Engine.Hosting;

/// <summary>A window backend found no display to open its window on: an ordinary condition, not a fault.</summary>
public sealed class DisplayUnavailableException : InvalidOperationException
{
    public DisplayUnavailableException(string reason)
        : base("There is no display for the window: " + reason + ".")
    {
        Reason = reason;
    }

    /// <summary>Why there is none ("DISPLAY is not set").</summary>
    public string Reason { get; }
}
