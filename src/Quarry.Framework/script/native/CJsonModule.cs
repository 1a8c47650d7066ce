using System.Runtime.InteropServices;
using KeraLua;

namespace Quarry.Framework;

/// <summary>
/// The "cjson" and "cjson.safe" modules: JSON encode/decode with the usual lua-cjson API, settings and error
/// texts. Numbers decode to integers when they are written without a fraction or exponent and fit 64 bits.
/// Every function is a C closure over its instance's settings, so errors name the calling script line
/// however the function is called.
/// </summary>
internal static unsafe class CJsonModule
{
    internal const string EmptyArrayMetatableKey = "Quarry.cjson.empty_array_mt";

    // A unique address for cjson.empty_array, which encodes as [].
    internal static readonly IntPtr EmptyArray = Marshal.AllocHGlobal(1);

    private static readonly LuaFunction encode = LuaSafe.Wrap(Encode);
    private static readonly LuaFunction decode = LuaSafe.Wrap(Decode);
    private static readonly LuaFunction newInstance = LuaSafe.Wrap(New);
    private static readonly LuaFunction sparseArray = LuaSafe.Wrap(EncodeSparseArray);
    private static readonly LuaFunction encodeMaxDepth = LuaSafe.Wrap(s => Integer(s, "encode_max_depth", c => &c->EncodeMaxDepth, 1, int.MaxValue));
    private static readonly LuaFunction decodeMaxDepth = LuaSafe.Wrap(s => Integer(s, "decode_max_depth", c => &c->DecodeMaxDepth, 1, int.MaxValue));
    private static readonly LuaFunction precision = LuaSafe.Wrap(s => Integer(s, "encode_number_precision", c => &c->NumberPrecision, 1, 14));
    private static readonly LuaFunction keepBuffer = LuaSafe.Wrap(s => Switch(s, "encode_keep_buffer", c => &c->KeepBuffer));
    private static readonly LuaFunction encodeInvalid = LuaSafe.Wrap(EncodeInvalidNumbers);
    private static readonly LuaFunction decodeInvalid = LuaSafe.Wrap(s => Switch(s, "decode_invalid_numbers", c => &c->DecodeInvalidNumbers));
    private static readonly LuaFunction emptyAsObject = LuaSafe.Wrap(s => Switch(s, "encode_empty_table_as_object", c => &c->EmptyTableAsObject));

    private delegate int* Field(CJsonConfig* config);

    /// <summary>Pushes a new cjson module table (the safe variant returns nil and the message instead of raising).</summary>
    public static void Open(Lua lua, bool safe)
    {
        var config = (CJsonConfig*)lua.NewUserData(sizeof(CJsonConfig));
        *config = CJsonConfig.Default;
        PushModule(lua, lua.GetTop(), safe);
        lua.Remove(-2);
    }

    /// <summary>Pushes a module table whose functions share the settings userdata at <paramref name="config"/>.</summary>
    private static void PushModule(Lua lua, int config, bool safe)
    {
        LuaArgs.CheckStack(lua, 6);
        lua.CreateTable(0, 16);
        var module = lua.GetTop();
        lua.PushString("cjson");
        lua.SetField(module, "_NAME");
        lua.PushString("2.1.0");
        lua.SetField(module, "_VERSION");
        lua.PushLightUserData(IntPtr.Zero);
        lua.SetField(module, "null");
        lua.PushLightUserData(EmptyArray);
        lua.SetField(module, "empty_array");
        PushEmptyArrayMetatable(lua);
        lua.SetField(module, "empty_array_mt");
        foreach (var (name, function) in new[] { ("encode", encode), ("decode", decode), ("new", newInstance) })
        {
            lua.PushCopy(config);
            lua.PushBoolean(safe);
            LuaSafe.PushClosure(lua, function, 2);
            lua.SetField(module, name);
        }
        foreach (var (name, function) in new[]
        {
            ("encode_sparse_array", sparseArray), ("encode_max_depth", encodeMaxDepth), ("decode_max_depth", decodeMaxDepth),
            ("encode_number_precision", precision), ("encode_keep_buffer", keepBuffer), ("encode_invalid_numbers", encodeInvalid),
            ("decode_invalid_numbers", decodeInvalid), ("encode_empty_table_as_object", emptyAsObject),
        })
        {
            lua.PushCopy(config);
            LuaSafe.PushClosure(lua, function, 1);
            lua.SetField(module, name);
        }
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

    private static CJsonConfig* Config(Lua lua)
    {
        var p = lua.ToUserData(Lua.UpValueIndex(1));
        if (p == IntPtr.Zero)
            throw new NativeModuleException("cjson: missing settings");
        return (CJsonConfig*)p;
    }

    private static bool IsSafe(Lua lua) => lua.ToBoolean(Lua.UpValueIndex(2));

    // cjson.new(): an instance with default settings, of the same kind (plain or safe).
    private static int New(IntPtr state)
    {
        var lua = Lua.FromIntPtr(state);
        var safe = IsSafe(lua);
        lua.SetTop(0);
        var config = (CJsonConfig*)lua.NewUserData(sizeof(CJsonConfig));
        *config = CJsonConfig.Default;
        PushModule(lua, 1, safe);
        return 1;
    }

    private static int Encode(IntPtr state)
    {
        var lua = Lua.FromIntPtr(state);
        var config = Config(lua);
        if (lua.GetTop() != 1)
            throw LuaArgs.Bad(1, "encode", "expected 1 argument");
        byte[] json;
        try
        {
            json = new CJsonEncoder(lua, *config).Encode(1);
        }
        catch (NativeModuleException e) when (IsSafe(lua))
        {
            return SafeFailure(lua, e.Message);
        }
        lua.PushBuffer(json);
        return 1;
    }

    private static int Decode(IntPtr state)
    {
        var lua = Lua.FromIntPtr(state);
        var config = Config(lua);
        if (lua.GetTop() != 1)
            throw LuaArgs.Bad(1, "decode", "expected 1 argument");
        try
        {
            if (lua.Type(1) is not (LuaType.String or LuaType.Number))
                throw LuaArgs.Bad(1, "decode", "string expected, got " + LuaArgs.TypeName(lua, 1));
            new CJsonDecoder(lua, lua.ToBuffer(1, false), *config).Decode();
        }
        catch (NativeModuleException e) when (IsSafe(lua))
        {
            return SafeFailure(lua, e.Message);
        }
        return 1;
    }

    // The safe variant runs the conversion as a protected call from C, so an argument error inside it
    // names no function ('?'), as that call has no name.
    private static int SafeFailure(Lua lua, string message)
    {
        lua.SetTop(0);
        lua.PushNil();
        LuaArgs.PushText(lua, System.Text.RegularExpressions.Regex.Replace(message, "^bad argument #(\\d+) to '[^']*'", "bad argument #$1 to '?'"));
        return 2;
    }

    /// <summary>Refuses more arguments than a setting takes ("found too many arguments"), as lua-cjson does.</summary>
    private static void Arguments(Lua lua, string name, int count)
    {
        if (lua.GetTop() > count)
            throw LuaArgs.Bad(count + 1, name, "found too many arguments");
    }

    private static int EncodeSparseArray(IntPtr state)
    {
        var lua = Lua.FromIntPtr(state);
        var config = Config(lua);
        Arguments(lua, "encode_sparse_array", 3);
        if (!lua.IsNoneOrNil(1))
            config->SparseConvert = Boolean(lua, 1, "encode_sparse_array") ? 1 : 0;
        if (!lua.IsNoneOrNil(2))
            config->SparseRatio = Range(lua, 2, "encode_sparse_array", 0, int.MaxValue);
        if (!lua.IsNoneOrNil(3))
            config->SparseSafe = Range(lua, 3, "encode_sparse_array", 0, int.MaxValue);
        lua.PushBoolean(config->SparseConvert != 0);
        lua.PushInteger(config->SparseRatio);
        lua.PushInteger(config->SparseSafe);
        return 3;
    }

    private static int Integer(IntPtr state, string name, Field field, int min, int max)
    {
        var lua = Lua.FromIntPtr(state);
        var value = field(Config(lua));
        Arguments(lua, name, 1);
        if (!lua.IsNoneOrNil(1))
            *value = Range(lua, 1, name, min, max);
        lua.PushInteger(*value);
        return 1;
    }

    private static int Switch(IntPtr state, string name, Field field)
    {
        var lua = Lua.FromIntPtr(state);
        var value = field(Config(lua));
        Arguments(lua, name, 1);
        if (!lua.IsNoneOrNil(1))
            *value = Boolean(lua, 1, name) ? 1 : 0;
        lua.PushBoolean(*value != 0);
        return 1;
    }

    private static int EncodeInvalidNumbers(IntPtr state)
    {
        var lua = Lua.FromIntPtr(state);
        var config = Config(lua);
        Arguments(lua, "encode_invalid_numbers", 1);
        if (lua.Type(1) == LuaType.String && lua.ToString(1, false) == "null")
            config->EncodeInvalidNumbers = 2;
        else if (!lua.IsNoneOrNil(1))
            config->EncodeInvalidNumbers = Boolean(lua, 1, "encode_invalid_numbers") ? 1 : 0;
        if (config->EncodeInvalidNumbers == 2)
            lua.PushString("null");
        else
            lua.PushBoolean(config->EncodeInvalidNumbers != 0);
        return 1;
    }

    // A switch takes a boolean or one of the words "on" and "off".
    private static bool Boolean(Lua lua, int index, string name)
    {
        if (lua.Type(index) == LuaType.Boolean)
            return lua.ToBoolean(index);
        var text = System.Text.Encoding.UTF8.GetString(LuaArgs.Bytes(lua, index, name));
        return text switch
        {
            "on" => true,
            "off" => false,
            _ => throw LuaArgs.Bad(index, name, $"invalid option '{text}'"),
        };
    }

    // An integer setting is read as 5.1 reads integers (truncated), then checked against its range. The C
    // module reports a value out of range as argument #1 whichever argument it was; so do we.
    private static int Range(Lua lua, int index, string name, int min, int max)
    {
        var value = LuaArgs.Truncated(lua, index, name);
        if (value < min || value > max)
            throw LuaArgs.Bad(1, name, $"expected integer between {min} and {max}");
        return (int)value;
    }
}
