using System.Text;
using System.Text.Json;
using Quarry.Engine.Logging;

namespace Quarry.Framework;

public sealed partial class UpdateManager
{
    /// <summary>The install-in-progress marker: written before a hot update's first install copy, removed once its codes are stored.</summary>
    public const string installMarkerFileName = "installing";

    /// <summary>What an installation in progress is installing: its target version code and the names it copies.</summary>
    /// <param name="Code">The version code being installed.</param>
    /// <param name="Names">The listed names being copied; none when the marker does not read, which distrusts every name.</param>
    internal sealed record InstallMarker(string? Code, IReadOnlySet<string>? Names);

    private static string InstallMarkerPath => RootPath + installMarkerFileName;

    /// <summary>Whether an installation was begun and its codes not yet stored.</summary>
    internal static bool HasInstallMarker() => File.Exists(InstallMarkerPath);

    /// <summary>The marker, or none when there is none.</summary>
    internal static InstallMarker? ReadInstallMarker()
    {
        string text;
        try
        {
            if (!File.Exists(InstallMarkerPath))
                return null;
            text = File.ReadAllText(InstallMarkerPath, Encoding.UTF8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("The install marker " + InstallMarkerPath + " cannot be read (" + e.Message + "): no installed file is trusted");
            return new InstallMarker(null, null);
        }

        try
        {
            using var document = JsonDocument.Parse(text);
            var root = document.RootElement;
            var names = new HashSet<string>(StringComparer.Ordinal);
            foreach (var name in root.GetProperty("names").EnumerateArray())
                names.Add(name.GetString() ?? throw new FormatException("a name is not text"));
            return new InstallMarker(root.GetProperty("code").GetString(), names);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or KeyNotFoundException)
        {
            Log.Error("The install marker " + InstallMarkerPath + " does not read (" + e.Message + "): no installed file is trusted");
            return new InstallMarker(null, null);
        }
    }

    /// <summary>Writes the marker whole (temporary name, then rename); false when it could not be written (logged).</summary>
    internal static bool WriteInstallMarker(string code, IEnumerable<string> names)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            writer.WriteString("code", code);
            writer.WriteStartArray("names");
            foreach (var name in names.Distinct(StringComparer.Ordinal))
                writer.WriteStringValue(name);
            writer.WriteEndArray();
            writer.WriteEndObject();
        }

        var error = KFileUtil.WriteFile(buffer.ToArray(), InstallMarkerPath);
        if (error != null)
            Log.Error("The install marker " + InstallMarkerPath + " cannot be written: " + error);
        return error == null;
    }

    /// <summary>Removes the marker: the installed lists describe the installed files again.</summary>
    public static bool DeleteInstallMarker() => KFileUtil.DeleteFile(InstallMarkerPath);
}
