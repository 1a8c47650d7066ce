using System.Runtime.InteropServices;
using KeraLua;

namespace Quarry.Framework;

/// <summary>
/// The "cjson" and "cjson.safe" modules: JSON encode/decode with the usual lua-cjson API, settings and error
/// texts. Numbers decode to integers when they are written without a fraction or exponent and fit 64 bits.
/// </summary>
internal static unsafe class CJsonModule
{
    internal const string EmptyArrayMetatableKey = "Quarry.cjson.empty_array_mt";

    // A unique address for cjson.empty_array, which encodes as [].
    internal static readonly IntPtr EmptyArray = Marshal.AllocHGlobal(1);

    private static readonly LuaFunction encode = LuaSafe.Wrap(Encode);
    private static readonly LuaFunction decode = LuaSafe.Wrap(Decode);
    private static readonly LuaFunction newConfig = LuaSafe.Wrap(NewConfig);
    private static readonly LuaFunction sparseArray = LuaSafe.Wrap(EncodeSparseArray);
    private static readonly LuaFunction encodeMaxDepth = LuaSafe.Wrap(s => Depth(s, "encode_max_depth", c => &c->EncodeMaxDepth));
    private static readonly LuaFunction decodeMaxDepth = LuaSafe.Wrap(s => Depth(s, "decode_max_depth", c => &c->DecodeMaxDepth));
    private static readonly LuaFunction precision = LuaSafe.Wrap(NumberPrecision);
    private static readonly LuaFunction keepBuffer = LuaSafe.Wrap(s => Switch(s, "encode_keep_buffer", c => &c->KeepBuffer));
    private static readonly LuaFunction encodeInvalid = LuaSafe.Wrap(EncodeInvalidNumbers);
    private static readonly LuaFunction decodeInvalid = LuaSafe.Wrap(s => Switch(s, "decode_invalid_numbers", c => &c->DecodeInvalidNumbers));
    private static readonly LuaFunction emptyAsObject = LuaSafe.Wrap(s => Switch(s, "encode_empty_table_as_object", c => &c->EmptyTableAsObject));

    private delegate int* Field(CJsonConfig* config);

    private const string Builder = """
        local raw, cfg, safe = ...
        local encode, decode, pcall = raw.encode, raw.decode, pcall
        local settings = { "encode_sparse_array", "encode_max_depth", "decode_max_depth",
          "encode_number_precision", "encode_keep_buffer", "encode_invalid_numbers",
          "decode_invalid_numbers", "encode_empty_table_as_object" }
        local function build(cfg, safe)
          local M = { _NAME = safe and "cjson.safe" or "cjson", _VERSION = "2.1.0",
            null = raw.null, empty_array = raw.empty_array, empty_array_mt = raw.empty_array_mt }
          for _, name in ipairs(settings) do
            local f = raw[name]
            M[name] = function(...) return f(cfg, ...) end
          end
          if safe then
            M.encode = function(...) local ok, r = pcall(encode, cfg, ...) if ok then return r end return nil, r end
            M.decode = function(...) local ok, r = pcall(decode, cfg, ...) if ok then return r end return nil, r end
          else
            M.encode = function(...) return encode(cfg, ...) end
            M.decode = function(...) return decode(cfg, ...) end
          end
          M.new = function() return build(raw.new_config(), safe) end
          return M
        end
        return build(cfg, safe)
        """;

    /// <summary>Pushes a new cjson module table (the safe variant returns nil and the message instead of raising).</summary>
    public static void Open(Lua lua, bool safe)
    {
        ModuleChunk.PushFunctions(lua,
            ("encode", encode), ("decode", decode), ("new_config", newConfig),
            ("encode_sparse_array", sparseArray), ("encode_max_depth", encodeMaxDepth),
            ("decode_max_depth", decodeMaxDepth), ("encode_number_precision", precision),
            ("encode_keep_buffer", keepBuffer), ("encode_invalid_numbers", encodeInvalid),
            ("decode_invalid_numbers", decodeInvalid), ("encode_empty_table_as_object", emptyAsObject));
        lua.PushLightUserData(IntPtr.Zero);
        lua.SetField(-2, "null");
        lua.PushLightUserData(EmptyArray);
        lua.SetField(-2, "empty_array");
        PushEmptyArrayMetatable(lua);
        lua.SetField(-2, "empty_array_mt");
        PushConfig(lua);
        lua.PushBoolean(safe);
        ModuleChunk.Run(lua, Builder, safe ? "cjson.safe" : "cjson", 3, 1);
    }

    private static void PushEmptyArrayMetatable(Lua lua)
    {
        if (lua.GetField(LuaRegistry.Index, EmptyArrayMetatableKey) == LuaType.Table)
            return;
        lua.Pop(1);
        lua.NewTable();
        lua.PushCopy(-1);
        lua.SetField((int)LuaRegistry.Index, EmptyArrayMetatableKey);
    }

    private static void PushConfig(Lua lua)
    {
        var config = (CJsonConfig*)lua.NewUserData(sizeof(CJsonConfig));
        *config = CJsonConfig.Default;
    }

    private static int NewConfig(IntPtr state)
    {
        PushConfig(Lua.FromIntPtr(state));
        return 1;
    }

    internal static CJsonConfig* Config(Lua lua)
    {
        var p = lua.Type(1) == LuaType.UserData ? lua.ToUserData(1) : IntPtr.Zero;
        if (p == IntPtr.Zero)
            throw new NativeModuleException("cjson: missing settings");
        return (CJsonConfig*)p;
    }

    private static int Encode(IntPtr state)
    {
        var lua = Lua.FromIntPtr(state);
        var config = Config(lua);
        if (lua.GetTop() != 2)
            throw LuaArgs.Bad(1, "encode", "expected 1 argument");
        var json = new CJsonEncoder(lua, *config).Encode(2);
        lua.PushBuffer(json);
        return 1;
    }

    private static int Decode(IntPtr state)
    {
        var lua = Lua.FromIntPtr(state);
        var config = Config(lua);
        if (lua.GetTop() != 2)
            throw LuaArgs.Bad(1, "decode", "expected 1 argument");
        if (lua.Type(2) is not (LuaType.String or LuaType.Number))
            throw LuaArgs.Bad(1, "decode", "string expected, got " + LuaArgs.TypeName(lua, 2));
        var text = lua.ToBuffer(2, false);
        new CJsonDecoder(lua, text, *config).Decode();
        return 1;
    }

    private static int EncodeSparseArray(IntPtr state)
    {
        var lua = Lua.FromIntPtr(state);
        var config = Config(lua);
        if (!lua.IsNoneOrNil(2))
            config->SparseConvert = Boolean(lua, 2, "encode_sparse_array") ? 1 : 0;
        if (!lua.IsNoneOrNil(3))
            config->SparseRatio = Range(lua, 3, "encode_sparse_array", 0, int.MaxValue);
        if (!lua.IsNoneOrNil(4))
            config->SparseSafe = Range(lua, 4, "encode_sparse_array", 0, int.MaxValue);
        lua.PushBoolean(config->SparseConvert != 0);
        lua.PushInteger(config->SparseRatio);
        lua.PushInteger(config->SparseSafe);
        return 3;
    }

    private static int Depth(IntPtr state, string name, Field field)
    {
        var lua = Lua.FromIntPtr(state);
        var value = field(Config(lua));
        if (!lua.IsNoneOrNil(2))
            *value = Range(lua, 2, name, 1, int.MaxValue);
        lua.PushInteger(*value);
        return 1;
    }

    private static int NumberPrecision(IntPtr state)
    {
        var lua = Lua.FromIntPtr(state);
        var config = Config(lua);
        if (!lua.IsNoneOrNil(2))
            config->NumberPrecision = Range(lua, 2, "encode_number_precision", 1, 16);
        lua.PushInteger(config->NumberPrecision);
        return 1;
    }

    private static int Switch(IntPtr state, string name, Field field)
    {
        var lua = Lua.FromIntPtr(state);
        var value = field(Config(lua));
        if (!lua.IsNoneOrNil(2))
            *value = Boolean(lua, 2, name) ? 1 : 0;
        lua.PushBoolean(*value != 0);
        return 1;
    }

    private static int EncodeInvalidNumbers(IntPtr state)
    {
        var lua = Lua.FromIntPtr(state);
        var config = Config(lua);
        if (lua.Type(2) == LuaType.String && lua.ToString(2, false) == "null")
            config->EncodeInvalidNumbers = 2;
        else if (!lua.IsNoneOrNil(2))
            config->EncodeInvalidNumbers = Boolean(lua, 2, "encode_invalid_numbers") ? 1 : 0;
        if (config->EncodeInvalidNumbers == 2)
            lua.PushString("null");
        else
            lua.PushBoolean(config->EncodeInvalidNumbers != 0);
        return 1;
    }

    // Argument positions seen by the script are one less: the settings userdata comes first.
    private static bool Boolean(Lua lua, int index, string name)
    {
        if (lua.Type(index) == LuaType.Boolean)
            return lua.ToBoolean(index);
        if (lua.Type(index) == LuaType.String)
        {
            var text = lua.ToString(index, false);
            if (text == "on")
                return true;
            if (text == "off")
                return false;
            throw LuaArgs.Bad(index - 1, name, $"invalid option '{text}'");
        }
        throw LuaArgs.Bad(index - 1, name, "boolean expected, got " + LuaArgs.TypeName(lua, index));
    }

    private static int Range(Lua lua, int index, string name, int min, int max)
    {
        var value = lua.ToIntegerX(index);
        if (value is null || value < min || value > max)
            throw LuaArgs.Bad(index - 1, name, $"expected integer between {min} and {max}");
        return (int)value.Value;
    }
}
