namespace Quarry.Framework;

/// <summary>
/// The scene object the scripts' coroutines run on (created on first use, kept across scene loads).
/// Scripts start them with <c>coroutine.start(fn, ...)</c>; see <see cref="LuaCoroutines"/> for the helpers.
/// </summary>
[LuaExport]
public sealed class CoroutineManager : MonoNewSingleton<CoroutineManager>
{
    /// <summary>Makes the script coroutine helpers of <paramref name="state"/> use this manager as their host.</summary>
    internal static void Install(LuaState state) => LuaCoroutines.Install(state);
}
