using System.Runtime.InteropServices;

namespace Quarry.Engine.Tests.Rendering;

/// <summary>Points this test process's window library at a display.</summary>
internal static partial class ProcessDisplay
{
    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int NativeSetEnv(string name, string value, int overwrite);

    [LibraryImport("libc", EntryPoint = "unsetenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int NativeUnsetEnv(string name);

    /// <summary>The window library reads the process's native environment, which .NET's own copy does not reach.</summary>
    public static void Set(string? value)
    {
        Environment.SetEnvironmentVariable("DISPLAY", value);
        if (value == null)
            NativeUnsetEnv("DISPLAY");
        else
            NativeSetEnv("DISPLAY", value, 1);
    }
}
