/*
 * Makes the Lua module "re" available to a Lua state from text held in the program. Preload stores
 * a loader in the state's table of preloaded modules; the Lua code is not compiled until a script
 * calls require "re". Load then compiles and runs Source, and the table which that chunk returns
 * becomes the module. The chunk itself starts by requiring "lpeg", so lpeg must be loadable in the
 * same state by then, and the package library must be open before Preload is called.
 */
using KeraLua;

namespace Quarry.Framework;

/// <summary>
/// The "re" module: patterns in a regex-like syntax compiled to lpeg patterns, written in Lua over lpeg and
/// loaded by <c>require "re"</c> (it also sets the global <c>re</c>, as the 5.1 module does).
/// </summary>
internal static class ReModule
{
    /// <summary>The chunk name: errors raised in the module read "re.lua:LINE: ...".</summary>
    public const string ChunkName = "@re.lua";

    /// <summary>
    /// The grammar exp parses the pattern text, and its captures build the lpeg pattern directly.
    /// compile passes two extra match arguments: Carg(1) is the caller's definitions, Carg(2) a
    /// list to which each rule reference adds its name. mark notes the list's length where a
    /// grammar starts, and grammar cuts it back to that, so a name left over belongs to no grammar:
    /// "s &lt;- 'a' s / 'b'" leaves none, while "'a' s" alone raises "rule 's' used outside a
    /// grammar". Results are cached only without definitions, since those change what the same text
    /// means.
    /// </summary>
    private const string Source = """
        local m = require "lpeg"
        local P, S, R, V, C, Cc, Cf, Cg, Cp, Cs, Ct, Cb, Carg, Cmt = m.P, m.S, m.R, m.V, m.C, m.Cc, m.Cf, m.Cg, m.Cp, m.Cs, m.Ct, m.Cb, m.Carg, m.Cmt
        local error, pairs, setmetatable, tonumber, type = error, pairs, setmetatable, tonumber, type

        local any = P(1)
        local predef

        -- The %name classes: the locale's, their one-letter forms as in Lua patterns, and upper case for the complement.
        local function updatelocale()
          local l = m.locale()
          predef = { nl = P"\n" }
          for k, v in pairs(l) do predef[k] = v end
          local letters = { a = "alpha", c = "cntrl", d = "digit", g = "graph", l = "lower", p = "punct", s = "space", u = "upper", w = "alnum", x = "xdigit" }
          for letter, class in pairs(letters) do
            predef[letter] = l[class]
            predef[letter:upper()] = any - l[class]
          end
        end
        updatelocale()

        local function defined(name, defs)
          local p = defs and defs[name]
          if p == nil then p = predef[name] end
          if p == nil then error("name '" .. name .. "' undefined") end
          return p
        end

        local function named(name, defs)
          local v = defs and defs[name]
          if v == nil then error("undefined name: " .. name) end
          return v
        end

        local space = (m.locale().space + "--" * (any - "\n")^0)^0
        local name = R("AZ", "az", "__") * R("AZ", "az", "__", "09")^0
        local arrow = space * "<-"
        local str = "'" * C((any - "'")^0) * "'" + '"' * C((any - '"')^0) * '"'
        local defs = Carg(1)
        local state = Carg(2)

        local function seq(a, b) return a * b end
        local function choice(a, b) return a + b end

        local function suffix(p, op, arg)
          if op == "+" then return p^1
          elseif op == "*" then return p^0
          elseif op == "?" then return p^-1
          elseif op == "^" then
            local sign, n = arg:match("^([+-]?)(%d+)$")
            n = tonumber(n)
            if sign == "+" then return p^n elseif sign == "-" then return p^-n end
            local r = P(true)
            for _ = 1, n do r = r * p end
            return r
          elseif op == "->" then return p / arg
          elseif op == "{}" then return Ct(p)
          elseif op == "~>" then return Cf(p, arg)
          else return Cmt(p, arg)
          end
        end

        -- =name matches again the text that the group of that name matched.
        local function same(s, i, text)
          if s:sub(i, i + #text - 1) == text then return i + #text end
        end
        local function backref(n) return Cmt(Cb(n), same) end

        local function rule(n, st) st[#st + 1] = n; return V(n) end
        local function mark(st) return #st end
        local function grammar(mk, first, ...)
          local g = { first[1], [first[1]] = first[2] }
          local rest = { ... }
          local st = rest[#rest]
          for i = 1, #rest - 1 do g[rest[i][1]] = rest[i][2] end
          -- Names inside a grammar are its rules, not references outside one.
          for i = #st, mk + 1, -1 do st[i] = nil end
          return g
        end

        local item = (P"%" * C(name) * defs) / defined
          + (C(any) * "-" * C(any - "]")) / function(a, b) return R(a .. b) end
          + C(any) / P
        local class = "[" * C(P"^"^-1) * Cf(item * (item - "]")^0, choice) * "]"
          / function(neg, p) if neg == "^" then return any - p end return p end

        local exp = P{ "exp",
          exp = space * (V"grammar" + V"alternative"),
          grammar = ((state / mark) * V"definition" * V"definition"^0 * state) / grammar / m.P,
          definition = Ct(C(name) * arrow * V"exp"),
          alternative = Cf(V"seq" * ("/" * space * V"seq")^0, choice),
          seq = Cf(Cc(P(true)) * V"prefix"^0, seq),
          prefix = "&" * space * V"prefix" / function(p) return #p end
            + "!" * space * V"prefix" / function(p) return -p end
            + V"suffix",
          suffix = Cf(V"primary" * space * (Cg(
              C(S"+*?") * Cc(nil)
              + C"^" * C(S"+-"^-1 * R"09"^1)
              + C"->" * space * (str + P"{}" * Cc("{}") / function() return nil end + C(name) * defs / named)
              + C"~>" * space * (C(name) * defs / named)
              + C"=>" * space * (C(name) * defs / named)
            ) * space)^0, function(p, op, arg) if op == "->" and arg == nil then return Ct(p) end return suffix(p, op, arg) end),
          primary = "(" * V"exp" * ")"
            + str / P
            + class
            + (P"%" * C(name) * defs) / defined
            + "{:" * (C(name) * ":" + Cc(nil)) * V"exp" * ":}" / function(n, p) if n == nil then return Cg(p) end return Cg(p, n) end
            + "=" * C(name) / backref
            + P"{}" / Cp
            + "{~" * V"exp" * "~}" / Cs
            + "{|" * V"exp" * "|}" / Ct
            + "{" * V"exp" * "}" / C
            + P"." * Cc(any)
            + (C(name) * state * -arrow) / rule
            + "<" * (C(name) * state) / rule * ">",
        }

        local whole = exp * -any
        local stop = (exp / 0) * Cp()
        local cache = setmetatable({}, { __mode = "v" })

        local function compile(p, d)
          if m.type(p) == "pattern" then return p end
          if d == nil and cache[p] then return cache[p] end
          local st = {}
          local r = whole:match(p, 1, d, st)
          if r == nil then
            error("pattern error near '" .. p:sub(stop:match(p, 1, d, st)) .. "'", 0)
          end
          if m.type(r) ~= "pattern" then r = P(r) end
          if #st > 0 then error("rule '" .. st[1] .. "' used outside a grammar") end
          if d == nil then cache[p] = r end
          return r
        end

        local function match(s, p, i) return compile(p):match(s, i) end

        local function find(s, p, i)
          local pat = compile(p) / 0
          local r = P{ Cp() * pat * Cp() + 1 * V(1) }
          local b, e = r:match(s, i)
          if b == nil then return nil end
          return b, e - 1
        end

        local function gsub(s, p, rep)
          local pat = compile(p)
          return Cs((pat / rep + 1)^0):match(s)
        end

        local re = { compile = compile, match = match, find = find, gsub = gsub, updatelocale = updatelocale }
        rawset(_G, "re", re)
        return re
        """;

    /// <summary>
    /// Held in a static field so that the delegate stays reachable while Lua can still call it; the
    /// garbage collector does not see references kept by native code.
    /// </summary>
    private static readonly LuaFunction open = LuaSafe.Wrap(Load);

    /// <summary>Registers "re" as a preload of <paramref name="lua"/>.</summary>
    public static void Preload(Lua lua)
    {
        // The registry's "_PRELOAD" entry is the table that scripts see as package.preload. It
        // exists once the package library has been opened, so any other type here means that step
        // is missing.
        if (lua.GetField(LuaRegistry.Index, "_PRELOAD") != LuaType.Table)
        {
            // GetField pushes a value even when the entry is absent (nil), so it is popped to
            // leave the caller's stack as it was before throwing.
            lua.Pop(1);
            throw new InvalidOperationException("native modules need the package library, which is not open on this state");
        }
        // The function goes on top of the table, which is why the table is at -2 in the next call.
        // SetField pops the function, and the last Pop removes the table, so the stack ends at its
        // starting height.
        LuaSafe.PushFunction(lua, open);
        lua.SetField(-2, "re");
        lua.Pop(1);
    }

    // The preload runs the module chunk and gives its table to require.
    private static int Load(IntPtr state)
    {
        var lua = Lua.FromIntPtr(state);
        // Drops the arguments that require passes to a loader, so the chunk's result ends up alone
        // on the stack.
        lua.SetTop(0);
        // Only compiles the text and leaves the chunk as a function on the stack; on failure the
        // message is there instead. A failure here is a syntax error in Source, not something a
        // script caused, hence the different exception type from the one below.
        if (lua.LoadString(Source, ChunkName) != LuaStatus.OK)
            throw new InvalidOperationException("re: " + lua.ToString(-1, false));
        // Runs the chunk with no arguments and exactly one result, the module table. Errors raised
        // while it runs, for example by require "lpeg", arrive as a message on the stack and are
        // passed on as a script error.
        if (lua.PCall(0, 1, 0) != LuaStatus.OK)
            throw new LuaScriptException(lua.ToString(-1, false)) { FromLua = true };
        // One result for require, which stores it as the loaded module, so later calls of require
        // in this state get the same table without running the loader again.
        return 1;
    }
}
