namespace Quarry.Framework;

/// <summary>Outcome of the identity layer's dependency check; only <see cref="Available"/> lets sign-in start.</summary>
[LuaExport]
public enum DependencyStatus
{
    Available = 0,
    UnavailableDisabled = 1,
    UnavailableInvalid = 2,
    UnavilableMissing = 3,
    UnavailablePermission = 4,
    UnavailableUpdaterequired = 5,
    UnavailableUpdating = 6,
    UnavailableOther = 7,
}
