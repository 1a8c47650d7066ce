/*
 * Offers the codec to Lua scripts as a table of functions. Open creates one PbSchema and binds it
 * to each function as its first upvalue, so types loaded and options switched through one function
 * are seen by the others, while another Open starts with a schema of its own. A callback wraps the
 * state, fetches the schema, checks its arguments, pushes its results and returns how many there
 * are. The codec is made anew for each call, so the schema is what lasts between calls. Types must
 * be loaded before a call can name them.
 */
using KeraLua;

namespace Quarry.Framework;

/// <summary>
/// The "pb" module: protocol buffers driven by compiled descriptor sets (protoc --descriptor_set_out).
/// pb.load(bytes) adds the types of a FileDescriptorSet (true, or false and the reason);
/// pb.encode(type, table) gives the message bytes; pb.decode(type, bytes [, table]) gives a table;
/// pb.clear([type]) forgets all types or one; pb.defaults(type [, table]) gives (or fills) the default
/// values; pb.enum(enum, name_or_number) converts between names and numbers; pb.type(name) gives the full
/// name, the short name and "message" or "enum"; pb.option(name) switches "enum_as_name" / "enum_as_value"
/// and "auto_default_values" / "use_default_values" / "no_default_values". Type names may omit the leading dot.
/// </summary>
internal static class PbModule
{
    /// <summary>
    /// The static fields keep these delegates reachable: native Lua holds a function pointer, which
    /// the garbage collector can't see.
    /// </summary>
    private static readonly LuaFunction load = LuaSafe.Wrap(Load);
    private static readonly LuaFunction clear = LuaSafe.Wrap(Clear);
    private static readonly LuaFunction encode = LuaSafe.Wrap(Encode);
    private static readonly LuaFunction decode = LuaSafe.Wrap(Decode);
    private static readonly LuaFunction defaults = LuaSafe.Wrap(Defaults);
    private static readonly LuaFunction @enum = LuaSafe.Wrap(Enum);
    private static readonly LuaFunction type = LuaSafe.Wrap(Type);
    private static readonly LuaFunction option = LuaSafe.Wrap(Option);

    /// <summary>Pushes the module table, with an empty set of types of its own (its functions' upvalue).</summary>
    public static void Open(Lua lua)
    {
        // The schema handle lies beneath the module table while the closures are made, and each
        // takes a copy of it as its upvalue.
        ManagedHandle.Push(lua, new PbSchema());
        lua.CreateTable(0, 8);
        foreach (var (name, function) in new[] { ("load", load), ("clear", clear), ("encode", encode), ("decode", decode),
            ("defaults", defaults), ("enum", @enum), ("type", type), ("option", option) })
        {
            // At this point -2 is the schema handle. PushClosure then takes the copy as the
            // upvalue, so for SetField -2 is the module table.
            lua.PushCopy(-2);
            LuaSafe.PushClosure(lua, function, 1);
            lua.SetField(-2, name);
        }
        // Removes the handle from the stack, leaving just the module table; the closures still
        // hold it.
        lua.Remove(-2);
    }

    /// <summary>
    /// Works only inside a function pushed by Open, since the upvalue index refers to the closure
    /// being run.
    /// </summary>
    private static PbSchema Schema(Lua lua) =>
        ManagedHandle.Get<PbSchema>(lua, Lua.UpValueIndex(1)) ?? throw new NativeModuleException("pb: missing type registry");

    /// <summary>
    /// Numbers are accepted as strings, as Lua's own library does, and give the bytes of their
    /// text.
    /// </summary>
    private static byte[] Bytes(Lua lua, int arg, string function)
    {
        var t = lua.Type(arg);
        if (t is not (LuaType.String or LuaType.Number))
            throw LuaArgs.Bad(arg, function, "string expected, got " + LuaArgs.TypeName(lua, arg));
        return lua.ToBuffer(arg, false);
    }

    /// <summary>
    /// The type name is read from argument 1. An unknown type raises an error here, so callers
    /// never see null.
    /// </summary>
    private static PbMessage MessageArg(Lua lua, PbSchema schema, string function)
    {
        var name = System.Text.Encoding.UTF8.GetString(Bytes(lua, 1, function));
        return schema.FindMessage(name) ?? throw new NativeModuleException($"pb.{function}: type '{name}' does not exist");
    }

    private static int Load(IntPtr state)
    {
        var lua = Lua.FromIntPtr(state);
        var schema = Schema(lua);
        var data = Bytes(lua, 1, "load");
        // Only a failure to load the descriptor set becomes false and a reason. The argument was
        // read before the try, so a wrong argument type still raises an error.
        try
        {
            schema.Load(data);
        }
        catch (NativeModuleException e)
        {
            lua.PushBoolean(false);
            lua.PushString(e.Message);
            return 2;
        }
        lua.PushBoolean(true);
        // The second result is the position just after the last byte read: 121 for 120 bytes.
        lua.PushInteger(data.Length + 1);
        return 2;
    }

    private static int Clear(IntPtr state)
    {
        var lua = Lua.FromIntPtr(state);
        // With no argument null is passed, which stands for all types.
        Schema(lua).Clear(lua.IsNoneOrNil(1) ? null : System.Text.Encoding.UTF8.GetString(Bytes(lua, 1, "clear")));
        return 0;
    }

    private static int Encode(IntPtr state)
    {
        var lua = Lua.FromIntPtr(state);
        var schema = Schema(lua);
        var message = MessageArg(lua, schema, "encode");
        // The table is checked here because the codec reads its argument without testing that it
        // is one.
        if (lua.Type(2) != LuaType.Table)
            throw LuaArgs.Bad(2, "encode", "table expected, got " + LuaArgs.TypeName(lua, 2));
        lua.PushBuffer(new PbCodec(lua, schema).Encode(message, 2));
        return 1;
    }

    private static int Decode(IntPtr state)
    {
        var lua = Lua.FromIntPtr(state);
        var schema = Schema(lua);
        var message = MessageArg(lua, schema, "decode");
        // Missing data counts as an empty message, so the result holds at most default values.
        var data = lua.IsNoneOrNil(2) ? [] : Bytes(lua, 2, "decode");
        // A table given as third argument is filled in place and is also the result, since the
        // copy is a reference to it. Another kind of value there is ignored.
        if (lua.Type(3) == LuaType.Table)
            lua.PushCopy(3);
        else
            lua.NewTable();
        new PbCodec(lua, schema).Decode(message, data, lua.GetTop());
        return 1;
    }

    private static int Defaults(IntPtr state)
    {
        var lua = Lua.FromIntPtr(state);
        var schema = Schema(lua);
        var message = MessageArg(lua, schema, "defaults");
        if (lua.Type(2) == LuaType.Table)
            lua.PushCopy(2);
        else
            lua.NewTable();
        // Passing true fills fields with presence too and ignores the default-values option.
        // Entries the given table already has are kept.
        new PbCodec(lua, schema).SetDefaults(message, lua.GetTop(), true);
        return 1;
    }

    private static int Enum(IntPtr state)
    {
        var lua = Lua.FromIntPtr(state);
        var schema = Schema(lua);
        var name = System.Text.Encoding.UTF8.GetString(Bytes(lua, 1, "enum"));
        var e = schema.FindEnum(name) ?? throw new NativeModuleException($"pb.enum: type '{name}' does not exist");
        // The type is tested before ToIntegerX, which would turn a string such as "1" into a
        // number; here it is looked up as a name. Unknown names and numbers give nil, not an
        // error.
        if (lua.Type(2) == LuaType.String)
        {
            if (e.Values.TryGetValue(LuaArgs.String(lua, 2, "enum"), out var number))
                lua.PushInteger(number);
            else
                lua.PushNil();
        }
        else if (lua.ToIntegerX(2) is { } value)
        {
            if (e.Names.TryGetValue((int)value, out var valueName))
                lua.PushString(valueName);
            else
                lua.PushNil();
        }
        else
            throw LuaArgs.Bad(2, "enum", "string or number expected, got " + LuaArgs.TypeName(lua, 2));
        return 1;
    }

    private static int Type(IntPtr state)
    {
        var lua = Lua.FromIntPtr(state);
        var schema = Schema(lua);
        var name = System.Text.Encoding.UTF8.GetString(Bytes(lua, 1, "type"));
        string? full = null, kind = null;
        // Messages are searched before enums. A name found in neither gives a single nil.
        if (schema.FindMessage(name) is { } m)
            (full, kind) = (m.FullName, "message");
        else if (schema.FindEnum(name) is { } e)
            (full, kind) = (e.FullName, "enum");
        if (full is null)
        {
            lua.PushNil();
            return 1;
        }
        lua.PushString(full);
        // The short name follows the last dot: ".shop.Item" gives "Item". Without a dot
        // LastIndexOf returns -1, so the slice starts at 0 and keeps the whole name.
        lua.PushString(full[(full.LastIndexOf('.') + 1)..]);
        lua.PushString(kind);
        return 3;
    }

    private static int Option(IntPtr state)
    {
        var lua = Lua.FromIntPtr(state);
        var schema = Schema(lua);
        var name = System.Text.Encoding.UTF8.GetString(Bytes(lua, 1, "option"));
        // Options are stored in the shared schema, so they hold for later calls through the same
        // module table. A null DefaultValues leaves the choice to each message's syntax.
        switch (name)
        {
            case "enum_as_name": schema.EnumAsName = true; break;
            case "enum_as_value": schema.EnumAsName = false; break;
            case "auto_default_values": schema.DefaultValues = null; break;
            case "use_default_values": schema.DefaultValues = true; break;
            case "no_default_values": schema.DefaultValues = false; break;
            default: throw LuaArgs.Bad(1, "option", $"invalid option '{name}'");
        }
        return 0;
    }
}
