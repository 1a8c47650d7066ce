using Quarry.Engine;

namespace Quarry.Framework;

/// <summary>Framework base over the engine's object.</summary>
[Serializable]
public class QuarryEngineObject : EngineObject
{
}
