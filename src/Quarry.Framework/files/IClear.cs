using Quarry.Engine;

namespace Quarry.Framework;

/// <summary>A component that drops its callbacks and pooled state when its object is cleared before destruction.</summary>
public interface IClear
{
    /// <summary>Called by <c>KUtil.ClearSceneObject</c> with the object being cleared.</summary>
    void OnClear(SceneObject target);
}
