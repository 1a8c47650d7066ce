using System.Text;

namespace Quarry.Framework.Tests.script.differential;

/// <summary>
/// An independent implementation of formats that have no Lua 5.1 package here (struct layouts, digests,
/// Base64): Python's struct, hashlib, hmac, base64 and binascii, run through python3.
/// </summary>
public static class PythonOracle
{
    /// <summary>The value of each expression, as Python prints it, one per expression.</summary>
    public static string[] Evaluate(IReadOnlyList<string> expressions)
    {
        var script = new StringBuilder("import struct, hashlib, hmac, base64, binascii\n");
        foreach (var e in expressions)
            script.Append("print(").Append(e).Append(")\n");
        var file = Path.Combine(Path.GetTempPath(), "quarry-oracle-" + Guid.NewGuid().ToString("N") + ".py");
        File.WriteAllText(file, script.ToString());
        try
        {
            int exit;
            string stdout, stderr;
            try
            {
                (exit, stdout, stderr) = Lua51Oracle.Execute("python3", file);
            }
            catch (System.ComponentModel.Win32Exception e)
            {
                Assert.Fail("python3 is missing: " + e.Message);
                throw;
            }
            if (exit != 0)
                throw new InvalidOperationException("python3 failed: " + stderr);
            var lines = stdout.EndsWith('\n') ? stdout[..^1].Split('\n') : stdout.Split('\n');
            Assert.Equal(expressions.Count, lines.Length);
            return lines;
        }
        finally
        {
            File.Delete(file);
        }
    }
}
