namespace Quarry.Engine.Audio;

/// <summary>
/// The ears of the scene: the enabled listener on an active object is the one the game is heard through.
/// The UI manager switches listeners between the world and UI cameras as it changes modes.
/// </summary>
public sealed class AudioListener : Behaviour
{
}
