/*
 * Fetches two documents in turn with signed HTTP GETs: a configuration source that names the
 * storage host and its credentials, then the version document requested from that host. GetCfg and
 * GetVersion send the requests, and their callbacks OnCfg and OnVersion read the answers and
 * choose the next step. The halves share currStep and the host and credentials in EngineGlobal, so
 * the configuration has to be handled first for its values to sign the version request. A failed
 * attempt goes to a wait step, and a used-up counter to an error step. The fields read from the
 * version document are what CheckVersion then compares with the installed version.
 */
using System.Globalization;
using System.Text.Json;
using Quarry.Engine.Logging;

namespace Quarry.Framework;

public partial class UpdateGame
{
    private const int RequestTimeOut = 10000;
    /// <summary>
    /// ReadyStart sets both counters to 0, so counts 0, 1 and 2 send a request and 3 goes to the
    /// error step.
    /// </summary>
    private const int MaxDocumentAttempts = 3;

    /// <summary>
    /// Signs with the origin host and credentials, which OnCfg never overwrites, so a repeat is
    /// signed with the same values even after another host was adopted.
    /// </summary>
    private void GetCfg()
    {
        // No step is pending while the request is out; an early exit below or the callback sets
        // the next one.
        currStep = Step.None;
        ShowState(UIDownload.WndType.GetCfg);
        if (getCfgIndex >= MaxDocumentAttempts)
        {
            currStep = Step.GetCfgError;
            return;
        }

        Dictionary<string, string> headers;
        string url;
        try
        {
            // The signed headers and the URL must name the same host and path. A null cfgUrl
            // counts as empty in both.
            headers = SignedGet(EngineGlobal.origin_resHost, EngineGlobal.cfgUrl ?? "", EngineGlobal.origin_secretId, EngineGlobal.origin_secretKey);
            url = "http://" + EngineGlobal.origin_resHost + EngineGlobal.cfgUrl;
        }
        catch (Exception e)
        {
            Log.Error("UpdateGame: the configuration-source request cannot be made: " + e.Message);
            currStep = Step.GetCfgWait;
            return;
        }

        Log.Info("CheckCfg URL " + url);
        HttpUtil.HttpGet(url, RequestTimeOut, headers, (status, body) => Guard(Step.GetCfg, () => OnCfg(status, body)));
    }

    private void OnCfg(int status, string? body)
    {
        // The body holds signing keys: only the status is logged.
        Log.Info("GeCfg ResponseCode " + status.ToString(CultureInfo.InvariantCulture));
        if (status != 200)
        {
            currStep = Step.GetCfgWait;
            return;
        }

        UpdateManager.ConfigSrc source;
        try
        {
            // Only the two exception types below count as an unreadable document; another type
            // would leave OnCfg and reach Guard.
            source = UpdateManager.ConfigSrcUtil.Create(body);
        }
        catch (Exception e) when (e is InvalidDataException or JsonException)
        {
            Log.Error("UpdateGame: the configuration-source document does not read: " + e.Message);
            currStep = Step.GetCfgWait;
            return;
        }

        // Set before an entry is chosen, because finding no usable entry is not a failure: the
        // version is then requested with the values already in EngineGlobal.
        currStep = Step.GetVersion;
        // Publish codes 1, 2 and 3 give the key "1.2.3". A complete special entry under that key
        // wins; an incomplete one falls back to the common entry.
        var key = string.Format(CultureInfo.InvariantCulture, "{0}.{1}.{2}", EngineGlobal.PublishCode1, EngineGlobal.PublishCode2, EngineGlobal.PublishCode3);
        // An entry without its host or either credential would leave the client unable to sign: the good ones in use are kept.
        var entry = source.specialCfg != null && source.specialCfg.TryGetValue(key, out var special) && Complete(special) ? special
            : Complete(source.commonCfg) ? source.commonCfg
            : null;
        if (entry != null)
        {
            // All three come from one entry, so a host is never paired with another entry's
            // credentials.
            EngineGlobal.resHost = entry.resHost;
            EngineGlobal.secretId = entry.secretId;
            EngineGlobal.secretKey = entry.secretKey;
        }
    }

    private static bool Complete(UpdateManager.ConfigSrcData? entry) =>
        entry != null && !string.IsNullOrEmpty(entry.resHost) && !string.IsNullOrEmpty(entry.secretId) && !string.IsNullOrEmpty(entry.secretKey);

    private void GetVersion()
    {
        currStep = Step.None;
        ShowState(UIDownload.WndType.GetVersion);
        if (getVersionIndex >= MaxDocumentAttempts)
        {
            currStep = Step.GetVersionError;
            return;
        }

        Dictionary<string, string> headers;
        string url;
        try
        {
            headers = SignedGet(EngineGlobal.resHost, EngineGlobal.resUrl ?? "", EngineGlobal.secretId, EngineGlobal.secretKey);
            url = "http://" + EngineGlobal.resHost + EngineGlobal.resUrl;
        }
        catch (Exception e)
        {
            Log.Error("UpdateGame: the version request cannot be made: " + e.Message);
            currStep = Step.GetVerionWait;
            return;
        }

        HttpUtil.HttpGet(url, RequestTimeOut, headers, (status, body) => Guard(Step.GetVersion, () => OnVersion(status, body)));
    }

    private void OnVersion(int status, string? body)
    {
        Log.Info("GetVersion ResponseCode " + status.ToString(CultureInfo.InvariantCulture));
        Log.Info("GetVersion responseJson " + body);
        JsonDocument document;
        try
        {
            // Thrown so that a bad status or an empty body takes the same path as text that does
            // not parse.
            if (status != 200 || string.IsNullOrEmpty(body))
                throw new JsonException("no document");
            document = JsonDocument.Parse(body);
        }
        catch (JsonException)
        {
            currStep = Step.GetVerionWait;
            return;
        }

        using (document)
        {
            // Text such as "[]" parses, but looking up a property on anything but an object would
            // throw.
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                currStep = Step.GetVerionWait;
                return;
            }

            UpdateManager.Instance.SetVersionData(body!);
            // Must come before the reading, which may replace it with GetVersionFormatError; set
            // afterwards, it would hide that error.
            currStep = Step.CheckVersion;
            ReadVersionDocument(document.RootElement);
        }
    }

    /// <summary>
    /// Reads the version document's members into the new… fields, in the document's order. A required member
    /// that is missing or not a string sets <see cref="Step.GetVersionFormatError"/> and reading goes on; a hash
    /// map that does not read, or has no entry for this platform, ends the reading there.
    /// </summary>
    private void ReadVersionDocument(JsonElement root)
    {
        // Empty text counts as present here; only a null from Member is reported.
        string? Required(string member)
        {
            var value = Member(root, member);
            if (value == null)
            {
                Log.Error("UpdateGame: the version document has no text member \"" + member + "\"");
                currStep = Step.GetVersionFormatError;
            }

            return value;
        }

        newVersion = Required("version");
        newResVersion2 = Required("resVer2");
        newUpdate = Required("update");
        newDown = Required("down");
        // The second map is not read when the first fails, and the fields assigned below then keep
        // the values they had.
        if (!PlatformHash(Required("scriptHash"), "scriptHash", out newScriptHash) || !PlatformHash(Required("resHash"), "resHash", out newResHash))
            return;
        newResPath = Required("resPath");
        newScriptPath = Required("scriptPath");
        newResListPath = Required("resListPath");
        newScriptListPath = Required("scriptListPath");

        var manager = UpdateManager.Instance;
        // Any non-empty text switches this on, even "0" or "false", while a JSON true is not a
        // string and leaves it off. The same holds for uploadLog.
        manager.WriteLog = !string.IsNullOrEmpty(Member(root, "writeLog"));
        BUpLoadLog = !string.IsNullOrEmpty(Member(root, "uploadLog"));
        upLoadURL = Member(root, "uploadUrl") ?? "";
        manager.UploadLog = BUpLoadLog;
        manager.Notify = Member(root, "notify") ?? "";
        manager.ServerList = Member(root, "server") ?? "";
        manager.GameNotify = Member(root, "gameNotify") ?? "";
    }

    /// <summary>
    /// The entry for this platform of a hash map carried as text; false when the text is there but does not
    /// read as a map with that entry. A missing text was already reported and reading goes on.
    /// </summary>
    private bool PlatformHash(string? text, string member, out string? hash)
    {
        hash = null;
        // True lets the caller go on, so further missing members are logged in the same pass.
        if (text == null)
            return true;
        try
        {
            if (UpdateManager.Serialization<string, string>.Create(text).ToDictionary().TryGetValue(EngineGlobal.GetPlatformName(), out hash))
                return true;
            Log.Error("UpdateGame: the version document's \"" + member + "\" has no entry for " + EngineGlobal.GetPlatformName());
        }
        catch (Exception e) when (e is InvalidDataException or JsonException)
        {
            Log.Error("UpdateGame: the version document's \"" + member + "\" does not read: " + e.Message);
        }

        return false;
    }

    /// <summary>
    /// A missing member, a JSON null and a number all give null, so callers cannot tell them apart.
    /// </summary>
    private static string? Member(JsonElement root, string member) =>
        root.TryGetProperty(member, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;
}
