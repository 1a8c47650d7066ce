namespace Quarry.Engine.Timing;

/// <summary>A source of real time in seconds since it was created.</summary>
public interface IClock
{
    double Now { get; }
}
