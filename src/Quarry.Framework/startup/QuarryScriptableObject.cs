using Quarry.Engine;

namespace Quarry.Framework;

/// <summary>Framework base over the engine's data asset.</summary>
public class QuarryScriptableObject : DataAsset
{
}
