/*
 * Lua scripts for two related modules: socket's time, skip and error-handling functions, and
 * mime's encoders, decoders and line filters. None of them opens a connection, so they need no
 * network peer. The socket scripts stand alone and print directly, while each mime script is
 * prefixed with Q, whose q helper makes strings and nils visible in the output. Low-level mime
 * functions are called through mime.core with explicit leftovers or counters, and the last mime
 * script runs the higher-level filters that carry this state between chunks themselves.
 */
namespace Quarry.Framework.Tests.script.differential;

public static partial class Lua51Cases
{
    /// <summary>
    /// Clock readings are printed only as types and comparisons, because the values differ from run
    /// to run. For skip, the first argument is how many of the following values to drop: skip(1,
    /// "a", "b", "c") gives b and c, and skip(5, "a") gives none, which select("#") shows as 0. A
    /// failed try raises a table with the message at index 1, so the scripts print type(e) and
    /// e[1]. A function wrapped by protect turns that error into returned values: f(nil) gives nil
    /// and "bad x", while f(5) gives "ok" and 5. An ordinary error passes through protect, so g is
    /// called under pcall.
    /// </summary>
    private static readonly (string Name, string Code)[] Socket =
    [
        ("socket: require and the time functions", """
            local socket = require "socket"
            print(socket == require "socket.core", package.loaded.socket == socket, rawget(_G, "socket"))
            local t0 = socket.gettime()
            print(type(t0), t0 > 1e9, math.floor(t0) ~= t0 or t0 == math.floor(t0))
            print(socket.sleep(0), select("#", socket.sleep(0.001)), socket.gettime() >= t0)
            print(pcall(function() local r = socket.sleep("x") return r end))
            """),
        ("socket: skip", """
            local socket = require "socket"
            print(socket.skip(1, "a", "b", "c"))
            print(socket.skip(0, "a", "b"))
            print(select("#", socket.skip(5, "a")))
            print(socket.skip(2.7, 1, 2, 3, 4))
            print(pcall(function() local r = socket.skip() return r end))
            """),
        ("socket: try, newtry and protect", """
            local socket = require "socket"
            local try = socket.newtry(function() print("finalizer") end)
            local ok, e = pcall(try, nil, "oops")
            print(ok, type(e), e[1])
            print(pcall(try, 1, 2))
            ok, e = pcall(try, false, "f")
            print(ok, type(e), e[1])
            local f = socket.protect(function(x) local t = socket.try(x, "bad x") return "ok", t end)
            print(f(nil))
            print(f(5))
            local g = socket.protect(function() error("plain") end)
            print(pcall(g))
            print(select("#", socket.try(1, nil, 3)))
            ok, e = pcall(socket.try, nil, "m")
            print(ok, type(e), e[1])
            ok, e = pcall(socket.try)
            print(ok, type(e), e[1])
            local h = socket.protect(function(...) return select("#", ...), ... end)
            print(h(1, nil, 3))
            print(pcall(function() local r = socket.protect(5) return r end))
            print(type(socket.newtry()), pcall(socket.newtry(), false, "x"))
            """),
    ];

    /// <summary>
    /// Prints a call's results on one line, with strings in brackets so that an empty string, a
    /// trailing space or the text "nil" cannot be mistaken for something else. Counting with
    /// select("#", ...) rather than a table length keeps nil results, including trailing ones,
    /// which matters for functions that return a converted text and a leftover. Each slot of t must
    /// be filled with a string, because table.concat fails on nil, so show has to return text for
    /// nil too; it must already be a global. There is no final newline, hence the "\n" added before
    /// each script.
    /// </summary>
    private const string Q = """
        local function q(...)
          local t = {}
          for i = 1, select("#", ...) do
            local v = select(i, ...)
            t[i] = type(v) == "string" and ("[" .. show(v) .. "]") or show(v)
          end
          print(table.concat(t, " "))
        end
        """;

    /// <summary>
    /// A second chunk tells an encoder that more may follow: b64("abcd", "e") gives "YWJj" and
    /// leftover "de", whereas b64("ab") has no second chunk and pads to "YWI=". For wrp, eol and
    /// dot, the first argument is instead the state left by the previous chunk. In the last script,
    /// run feeds chunks one by one and then nil, which flushes what the filter still holds; without
    /// it, final bytes could be lost. Chunks are cut at awkward places on purpose: "a=3" and
    /// "Db=\r\nc" split an escape and must decode to "a=bc", and normalize must treat a split \r
    /// and \n as one line end.
    /// </summary>
    private static readonly (string Name, string Code)[] Mime =
    [
        ("mime: b64 and unb64", Q + "\n" + """
            local mime = require "mime.core"
            q(mime.b64("")) q(mime.b64("a")) q(mime.b64("ab")) q(mime.b64("abc")) q(mime.b64("abcd"))
            q(mime.b64("ab", "")) q(mime.b64("abcd", "e")) q(mime.b64("a", "bc")) q(mime.b64(nil)) q(mime.b64(nil, "x"))
            q(mime.b64("", nil)) q(mime.b64("", "")) q(mime.b64("abc", 12)) q(mime.b64("\0\255\128"))
            q(mime.unb64("")) q(mime.unb64("YQ==")) q(mime.unb64("YQ")) q(mime.unb64("YWI")) q(mime.unb64("===="))
            q(mime.unb64("YQ==YQ==")) q(mime.unb64("Y Q = =")) q(mime.unb64("YWJj")) q(mime.unb64("Y")) q(mime.unb64("YW=j"))
            q(mime.unb64("YWJ", "j")) q(mime.unb64("YWJjZ", "")) q(mime.unb64("YWJjZA", nil)) q(mime.unb64(nil))
            q(mime.unb64("Y", "")) q(mime.unb64("", "")) q(mime.unb64("!!!!")) q(mime.unb64("YQ=!")) q(mime.unb64("=YQ="))
            q(mime.unb64("Y===")) q(mime.unb64("YQ=")) q(mime.unb64("\n")) q(mime.unb64(12)) q(mime.unb64("aGVs\nbG8="))
            print(pcall(function() local r = mime.b64({}) return r end))
            print(pcall(function() local r = mime.unb64("a", {}) return r end))
            """),
        ("mime: quoted-printable", Q + "\n" + """
            local mime = require "mime.core"
            q(mime.qp("hello")) q(mime.qp("h=llo \t\r\nnext\nline\r\n")) q(mime.qp("caf\233 \1\127", nil))
            q(mime.qp("abc", "")) q(mime.qp("abc ", "def")) q(mime.qp("abc\r", "\ndef")) q(mime.qp("line \r\n", nil, "\n"))
            q(mime.qp("")) q(mime.qp(nil)) q(mime.qp("a\nb", nil)) q(mime.qp("trailing space ", nil)) q(mime.qp("tab\t", nil))
            q(mime.qp("x\r", nil)) q(mime.qp("=\r\n", nil)) q(mime.qp(".\r\n", nil)) q(mime.qp("a", "b", "XX"))
            q(mime.qp("\0a")) q(mime.qp(" \r", "\n")) q(mime.qp("a ", " \r\n"))
            q(mime.unqp("h=3Dllo=\r\nnext")) q(mime.unqp("a=\nb")) q(mime.unqp("=41=4a=zz=4", nil)) q(mime.unqp("abc=", ""))
            q(mime.unqp("abc=4", "1x")) q(mime.unqp("")) q(mime.unqp(nil)) q(mime.unqp("a  \r\nb")) q(mime.unqp("ab=", nil))
            q(mime.unqp("x\ny")) q(mime.unqp("x=\r")) q(mime.unqp("a\tb\1c\127d\200e~f x")) q(mime.unqp("\r", "x"))
            """),
        ("mime: wrapping, dot-stuffing and line ends", Q + "\n" + """
            local mime = require "mime.core"
            q(mime.wrp(76, "abcdef", 4)) q(mime.wrp(0, "abcdef", 4)) q(mime.wrp(3, "ab\r\ncdef", 4)) q(mime.wrp(5, nil, 4))
            q(mime.wrp(76, nil)) q(mime.wrp(10, "abc")) q(mime.wrp(2, "abcdef")) q(mime.wrp(3, "a\nbcdef", 3))
            q(mime.wrp(4, nil, 4)) q(mime.wrp(2.9, "abcd", 2.5))
            q(mime.qpwrp(76, "abcdef", 4)) q(mime.qpwrp(4, "ab=3Dcd", 4)) q(mime.qpwrp(3, "ab\r\ncdefg", 4))
            q(mime.qpwrp(3, nil, 4)) q(mime.qpwrp(76, nil, 4)) q(mime.qpwrp(2, "abcdefgh")) q(mime.qpwrp(5, "a=\r\nb"))
            q(mime.dot(0, "a\r\n.b\r\n..\r\n")) q(mime.dot(2, ".abc")) q(mime.dot(1, "\n.x")) q(mime.dot(0, nil))
            q(mime.dot(2, nil)) q(mime.dot(1, "abc\r")) q(mime.dot(0, ".\r\n.")) q(mime.dot(1.7, "\n."))
            q(mime.eol(0, "a\nb\r\nc\rd\n\re")) q(mime.eol(0, "a\r", "X")) q(mime.eol(13, "\nb")) q(mime.eol(0, "a\n\nb", "\n"))
            q(mime.eol(0, nil)) q(mime.eol(10, nil)) q(mime.eol(0, "a\r\r\rb")) q(mime.eol(0, "abc", "\r\n"))
            q(mime.eol(0, "\r\n\n\r")) q(mime.eol(13.5, "\n")) q(mime.eol(0, "a\nb", nil)) q(mime.eol(0, "ab", 5))
            print(pcall(function() local r = mime.wrp("x") return r end))
            print(pcall(function() local r = mime.wrp(nil) return r end))
            print(pcall(function() local r = mime.eol(0, "a", {}) return r end))
            print(pcall(function() local r = mime.dot() return r end))
            print(pcall(function() local r = mime.qpwrp(1, {}) return r end))
            """),
        ("mime: the filter module", Q + "\n" + """
            local mime = require "mime"
            print(mime == require "mime.core", rawget(_G, "mime"))
            local function run(filter, chunks)
              local out = {}
              for _, c in ipairs(chunks) do out[#out + 1] = filter(c) or "" end
              out[#out + 1] = filter(nil) or ""
              return table.concat(out)
            end
            q(run(mime.encode("base64"), { "ab", "cde", "f" }))
            q(run(mime.decode("base64"), { "YW", "JjZGVm" }))
            q(run(mime.encode("quoted-printable"), { "caf\233 ", "\r\nx" }))
            q(run(mime.encode("quoted-printable", "binary"), { "a\r\nb" }))
            q(run(mime.decode("quoted-printable"), { "a=3", "Db=\r\nc" }))
            q(run(mime.wrap("text", 4), { "abcdefghij" }))
            q(run(mime.wrap(3), { "abcdefg" }))
            q(run(mime.wrap("base64"), { string.rep("x", 100) }))
            q(run(mime.wrap("quoted-printable"), { string.rep("y", 80) }))
            q(run(mime.normalize(), { "a\nb\r", "\nc" }))
            q(run(mime.normalize("\n"), { "a\r\nb" }))
            q(run(mime.stuff(), { ".a\r\n.", "b" }))
            print(pcall(function() local r = mime.encode("nope") return r end))
            print(pcall(function() local r = mime.decode() return r end))
            print(type(mime.encodet.base64), type(mime.decodet["quoted-printable"]), type(mime.wrapt.default))
            """),
    ];
}
