/*
 * Lua scripts that check the md5 module's digests, its exor function and its crypt and decrypt
 * pair by printing what they return. Hex goes in front of each script because the results are raw
 * bytes, which would not print readably. Calls expected to raise run under pcall, so their
 * messages are printed too.
 */
namespace Quarry.Framework.Tests.script.differential;

public static partial class Lua51Cases
{
    /// <summary>
    /// Turns each byte into two lowercase digits, so "abc" becomes 616263. The outer parentheses
    /// drop gsub's second result, the replacement count. The text has no final newline, so users
    /// add "\n" before their own code.
    /// </summary>
    private const string Hex = """
        local function hex(s) return (s:gsub(".", function(c) return string.format("%02x", c:byte()) end)) end
        """;

    /// <summary>
    /// The exor of "abc" with bytes 1, 2, 3 prints 606060. Where crypt gets no seed, only the
    /// decrypted text and the length are printed, not the bytes. A 16-byte seed and a 256-byte key
    /// are used unprotected and must work; 17 and 257 go through try.
    /// </summary>
    private static readonly (string Name, string Code)[] Md5 =
    [
        ("md5: digests", Hex + "\n" + """
            local md5 = require "md5"
            for _, s in ipairs({ "", "a", "abc", "message digest", string.rep("x", 1000), "\0\1\2", 123 }) do
              print(hex(md5.sum(s)), md5.sumhexa(s))
            end
            print(pcall(function() local r = md5.sum() return r end))
            print(pcall(function() local r = md5.sum({}) return r end))
            """),
        ("md5: exor, crypt and decrypt", Hex + "\n" + """
            local md5 = require "md5"
            print(hex(md5.exor("abc", "\1\2\3")), hex(md5.exor("", "")))
            print(pcall(function() local r = md5.exor("abc", "ab") return r end))
            print(pcall(function() local r = md5.exor("ab") return r end))
            print(hex(md5.crypt("hello", "key", "seed")))
            print(hex(md5.crypt("hello", "key", "")))
            print(hex(md5.crypt("", "key", "s")))
            print(hex(md5.crypt(string.rep("x", 40), "k", "abc")))
            print(hex(md5.crypt("exactly sixteen!", "k", string.rep("s", 16))))
            print(hex(md5.crypt("a", string.rep("k", 256), "x")))
            print(md5.decrypt(md5.crypt("hello world, this is long enough", "key", "s"), "key"))
            print(md5.decrypt(md5.crypt("abc", "k"), "k"), #md5.crypt("abc", "k"))
            print(md5.decrypt(md5.crypt("", "k", "abc"), "k") == "")
            print(md5.decrypt(md5.crypt("wrong key", "k1", "z"), "k2") ~= "wrong key")
            local function try(f) print(pcall(f)) end
            try(function() local r = md5.crypt("a", "k", string.rep("s", 17)) return r end)
            try(function() local r = md5.crypt("a", string.rep("k", 257), "x") return r end)
            try(function() local r = md5.crypt(nil, "k") return r end)
            try(function() local r = md5.crypt("a") return r end)
            try(function() local r = md5.crypt("a", nil) return r end)
            try(function() local r = md5.decrypt("", "k") return r end)
            try(function() local r = md5.decrypt("\5ab", "k") return r end)
            try(function() local r = md5.decrypt("\1a", nil) return r end)
            """),
    ];
}
