namespace Quarry.Engine.Hosting;

/// <summary>Window events of one poll; null members mean "no change".</summary>
public readonly record struct PlatformEvents(bool CloseRequested, bool? Focused, bool? Minimised);
