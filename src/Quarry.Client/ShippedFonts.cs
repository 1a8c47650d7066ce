using Quarry.Engine.Logging;
using Quarry.Engine.Text;

namespace Quarry.Client;

/// <summary>Makes the sample's shipped faces the default font chain: a Latin face, then the CJK fallback.</summary>
public static class ShippedFonts
{
    public const string DefaultName = "DejaVu Sans";

    public static bool Configure(string directory)
    {
        if (!Directory.Exists(directory))
        {
            Log.Error($"Fonts directory '{directory}' is missing; texts are not drawn.");
            return false;
        }
        try
        {
            FontLibrary.UseShippedFonts(directory, DefaultName, "DejaVuSans", "DroidSansFallbackFull");
            return true;
        }
        catch (Exception e) when (e is InvalidDataException or IOException)
        {
            Log.Error(e.Message);
            return false;
        }
    }
}
