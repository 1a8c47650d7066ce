using KeraLua;

namespace Quarry.Framework.Tests.script.native;

/// <summary>A Lua state with the standard libraries and the native modules open.</summary>
public sealed class LuaFixture : IDisposable
{
    public Lua Lua { get; } = new();

    public LuaFixture()
    {
        Lua.Encoding = System.Text.Encoding.UTF8;
        Lua.OpenLibs();
        NativeModules.Open(Lua);
    }

    /// <summary>Runs a chunk and gives its results converted to .NET values (string, long, double, bool, null).</summary>
    public object?[] Run(string code)
    {
        var top = Lua.GetTop();
        if (Lua.LoadString(code, "=test") != LuaStatus.OK || Lua.PCall(0, -1, 0) != LuaStatus.OK)
        {
            var message = Lua.ToString(-1, false);
            Lua.SetTop(top);
            throw new InvalidOperationException("Lua error: " + message);
        }
        var results = new object?[Lua.GetTop() - top];
        for (var i = 0; i < results.Length; i++)
            results[i] = Value(top + 1 + i);
        Lua.SetTop(top);
        return results;
    }

    /// <summary>The single result of <c>return expression</c>.</summary>
    public object? Eval(string expression) => Run("return " + expression)[0];

    /// <summary>The raw bytes of the single string result of <paramref name="code"/>.</summary>
    public byte[] Bytes(string code)
    {
        var top = Lua.GetTop();
        if (Lua.LoadString(code, "=test") != LuaStatus.OK || Lua.PCall(0, 1, 0) != LuaStatus.OK)
        {
            var message = Lua.ToString(-1, false);
            Lua.SetTop(top);
            throw new InvalidOperationException("Lua error: " + message);
        }
        Assert.Equal(LuaType.String, Lua.Type(-1));
        var bytes = Lua.ToBuffer(-1, false);
        Lua.SetTop(top);
        return bytes;
    }

    /// <summary>Sets the global <paramref name="name"/> to a string holding <paramref name="bytes"/>.</summary>
    public void SetBytes(string name, byte[] bytes)
    {
        Lua.PushBuffer(bytes);
        Lua.SetGlobal(name);
    }

    /// <summary>The message of the error the chunk raises (fails the test when it raises none).</summary>
    public string Error(string code)
    {
        var top = Lua.GetTop();
        Assert.Equal(LuaStatus.OK, Lua.LoadString(code, "=test"));
        var status = Lua.PCall(0, 0, 0);
        var message = Lua.ToString(-1, false);
        Lua.SetTop(top);
        Assert.True(status != LuaStatus.OK, "expected a Lua error from: " + code);
        return message;
    }

    private object? Value(int index) => Lua.Type(index) switch
    {
        LuaType.String => Lua.ToString(index, false),
        LuaType.Number => Lua.IsInteger(index) ? (object)Lua.ToInteger(index) : Lua.ToNumber(index),
        LuaType.Boolean => Lua.ToBoolean(index),
        LuaType.Nil => null,
        var t => "<" + Lua.TypeName(t) + ">",
    };

    public void Dispose() => Lua.Dispose();
}
