namespace Quarry.Engine;

/// <summary>Single replaces the loaded scenes (except kept objects); Additive adds beside them.</summary>
public enum LoadSceneMode
{
    Single,
    Additive,
}
