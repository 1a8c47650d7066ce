namespace Quarry.Engine;

/// <summary>A scene that cannot be found or whose document is malformed.</summary>
public sealed class SceneLoadException(string message, Exception? inner = null) : Exception(message, inner);
