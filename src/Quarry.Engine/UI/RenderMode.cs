/*
 * Selects how a canvas is shown; RectTransformUtility.EventCameraOf returns no camera for overlay
 * roots.
 */
namespace Quarry.Engine.UI;

public enum RenderMode
{
    ScreenSpaceOverlay,
    ScreenSpaceCamera,
    WorldSpace,
}
