namespace Quarry.Framework.Tests.script.differential;

/// <summary>
/// The snippets of the differential test, by subject. Errors are shown through <c>pcall</c> of a small
/// function that makes the call, so both runtimes name the function as called and the snippet's line.
/// </summary>
public static partial class Lua51Cases
{
    public static TheoryData<string, string> All
    {
        get
        {
            var data = new TheoryData<string, string>();
            foreach (var (name, code) in Compat.Concat(CJson).Concat(CJsonDecode).Concat(Bit).Concat(Md5).Concat(Socket).Concat(Mime).Concat(Lpeg).Concat(Re))
                data.Add(name, code);
            return data;
        }
    }
}
