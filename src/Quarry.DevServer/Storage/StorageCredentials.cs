using System.Text.Json;

namespace Quarry.DevServer.Storage;

/// <summary>The key id and signing key requests must be signed with.</summary>
/// <param name="KeyId">The "q-ak" every request must name.</param>
/// <param name="SecretKey">The key the signature is made with; never logged.</param>
public sealed record StorageCredentials(string KeyId, string SecretKey)
{
    /// <summary>The sample game's build configuration, copied beside the server when it is built.</summary>
    public static string DefaultConfigPath => Path.Combine(AppContext.BaseDirectory, "Storage", "config.json");

    /// <summary>The given values, each missing one taken from the build configuration's "secretId" and "secretKey".</summary>
    /// <exception cref="InvalidOperationException">A value is missing and the configuration cannot supply it.</exception>
    public static StorageCredentials Resolve(string? keyId, string? secretKey, string? configPath = null)
    {
        if (!string.IsNullOrEmpty(keyId) && !string.IsNullOrEmpty(secretKey))
            return new StorageCredentials(keyId, secretKey);
        var path = configPath ?? DefaultConfigPath;
        var (configId, configKey) = ReadConfig(path);
        keyId = string.IsNullOrEmpty(keyId) ? configId : keyId;
        secretKey = string.IsNullOrEmpty(secretKey) ? configKey : secretKey;
        if (string.IsNullOrEmpty(keyId) || string.IsNullOrEmpty(secretKey))
            throw new InvalidOperationException($"'{path}' has no \"secretId\" and \"secretKey\"; give --key-id and --secret-key.");
        return new StorageCredentials(keyId, secretKey);
    }

    /// <summary>Keeps the key out of logs and test output.</summary>
    public override string ToString() => "StorageCredentials { KeyId = " + KeyId + " }";

    private static (string? Id, string? Key) ReadConfig(string path)
    {
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllText(path));
            var root = document.RootElement;
            return (Text(root, "secretId"), Text(root, "secretKey"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            throw new InvalidOperationException($"Cannot read the signing key from '{path}' ({e.Message}); give --key-id and --secret-key.", e);
        }
    }

    private static string? Text(JsonElement root, string name) =>
        root.ValueKind == JsonValueKind.Object && root.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;
}
