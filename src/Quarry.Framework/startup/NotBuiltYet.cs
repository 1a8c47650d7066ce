using System.Collections.Concurrent;
using Quarry.Engine.Logging;

namespace Quarry.Framework;

/// <summary>Says plainly, once per station, that a start-up station is not built yet.</summary>
internal static class NotBuiltYet
{
    private static readonly ConcurrentDictionary<string, bool> said = new(StringComparer.Ordinal);

    public static void Say(string station, string whatHappensInstead)
    {
        if (said.TryAdd(station, true))
            Log.Info($"{station}: not built yet; {whatHappensInstead}");
    }

    /// <summary>Logs every time (for stations passed once per start-up).</summary>
    public static void SayEachTime(string station, string whatHappensInstead) =>
        Log.Info($"{station}: not built yet; {whatHappensInstead}");

    internal static void ForgetForTests() => said.Clear();
}
