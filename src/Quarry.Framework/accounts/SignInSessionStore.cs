using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Quarry.Engine.Logging;

namespace Quarry.Framework;

/// <summary>
/// The desktop's session store: "signin-session.json" in the data directory, readable by its owner only,
/// replaced whole on every save. The refresh token in it is enciphered (AES-GCM) under a key that lives
/// outside the data directory, so a copy of the data directory alone signs nobody in; the session belongs to
/// one endpoint and API key and is not used for another.
/// </summary>
public sealed class SignInSessionStore : ISignInSessionStore
{
    public const string FileName = "signin-session.json";
    private const string KeyFileName = "signin-session.key";
    private const int Version = 1;

    private readonly string path;
    private readonly string scope;

    public SignInSessionStore(string dataDirectory, string endpoint, string apiKey)
    {
        path = Path.Combine(dataDirectory, FileName);
        scope = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(endpoint + "\n" + apiKey)));
    }

    /// <summary>Where the key is kept: a folder of the user's own, outside every data directory.</summary>
    public static string KeyDirectory { get; set; } = DefaultKeyDirectory();

    public string FilePath => path;

    private static string DefaultKeyDirectory() => Path.Combine(
        Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.Create), "Quarry", "keys");

    public IdentityUser? Load()
    {
        if (!File.Exists(path))
            return null;
        try
        {
            var doc = JsonNode.Parse(File.ReadAllText(path)) as JsonObject ?? throw new InvalidDataException("not a JSON object");
            if (Number(doc, "version") != Version || IdentityService.Text(doc, "scope") != scope)
                return null;
            var uid = IdentityService.Text(doc, "userId");
            var sealedToken = IdentityService.Text(doc, "refreshToken");
            if (uid.Length == 0 || sealedToken.Length == 0)
                throw new InvalidDataException("the user or its token is missing");
            var user = new IdentityUser(uid) { RefreshToken = Open(sealedToken) };
            IdentityRecords.Fill(user, doc["user"] as JsonObject ?? []);
            return user;
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or FormatException or CryptographicException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            // An unreadable session signs nobody in and is left for the next save to replace.
            Log.Warning($"SignInManager: the kept session \"{FileName}\" cannot be used ({e.GetType().Name}); nobody is signed in from it");
            return null;
        }
    }

    public void Save(IdentityUser user)
    {
        var doc = new JsonObject
        {
            ["version"] = Version,
            ["scope"] = scope,
            ["userId"] = user.UserId,
            ["refreshToken"] = Seal(user.RefreshToken),
            ["user"] = IdentityRecords.ToJson(user),
        };
        try
        {
            WriteOwnerOnly(path, Encoding.UTF8.GetBytes(doc.ToJsonString()));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"SignInManager: the session cannot be kept in \"{FileName}\": {e.Message}");
        }
    }

    public void Delete()
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"SignInManager: the kept session \"{FileName}\" cannot be deleted: {e.Message}");
        }
    }

    private static int Number(JsonObject o, string name) => o[name] is JsonValue v && v.TryGetValue<int>(out var n) ? n : -1;

    private string Seal(string plain)
    {
        var key = Key();
        var nonce = RandomNumberGenerator.GetBytes(12);
        var data = Encoding.UTF8.GetBytes(plain);
        var cipher = new byte[data.Length];
        var tag = new byte[16];
        using (var aes = new AesGcm(key, 16))
            aes.Encrypt(nonce, data, cipher, tag, Encoding.UTF8.GetBytes(scope));
        return Convert.ToBase64String([.. nonce, .. tag, .. cipher]);
    }

    private string Open(string sealedText)
    {
        var all = Convert.FromBase64String(sealedText);
        if (all.Length < 28)
            throw new InvalidDataException("the token is cut short");
        var key = Key();
        var plain = new byte[all.Length - 28];
        using (var aes = new AesGcm(key, 16))
            aes.Decrypt(all.AsSpan(0, 12), all.AsSpan(28), all.AsSpan(12, 16), plain, Encoding.UTF8.GetBytes(scope));
        return Encoding.UTF8.GetString(plain);
    }

    /// <summary>The key, made on first use: 32 random bytes in an owner-only file of an owner-only folder.</summary>
    private static byte[] Key()
    {
        var dir = KeyDirectory;
        var file = Path.Combine(dir, KeyFileName);
        if (File.Exists(file))
        {
            var bytes = File.ReadAllBytes(file);
            if (bytes.Length == 32)
                return bytes;
            throw new InvalidDataException("the session key is damaged");
        }

        if (OperatingSystem.IsWindows())
            Directory.CreateDirectory(dir);
        else
            Directory.CreateDirectory(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var key = RandomNumberGenerator.GetBytes(32);
        WriteOwnerOnly(file, key);
        return key;
    }

    /// <summary>Writes through an owner-only temporary file renamed over the target, so no reader sees half a file.</summary>
    internal static void WriteOwnerOnly(string target, byte[] bytes)
    {
        var full = Path.GetFullPath(target);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var temp = KFileUtil.TemporaryPath(full);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        try
        {
            using (var stream = new FileStream(temp, options))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temp, full, true);
        }
        finally
        {
            if (File.Exists(temp))
                File.Delete(temp);
        }
    }
}
