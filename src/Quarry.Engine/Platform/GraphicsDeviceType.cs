namespace Quarry.Engine;

/// <summary>The graphics API frames are drawn with.</summary>
public enum GraphicsDeviceType
{
    /// <summary>No graphics device: the headless host draws nothing.</summary>
    Null = 0,

    /// <summary>Desktop OpenGL (the window backend).</summary>
    OpenGLCore = 1,
}
