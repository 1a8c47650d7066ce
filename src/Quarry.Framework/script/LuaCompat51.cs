namespace Quarry.Framework;

/// <summary>
/// The Lua 5.1 functions common game scripts still use, on top of Lua 5.4. What is and is not covered
/// is listed in the README ("Lua 5.1 compatibility").
/// </summary>
internal static class LuaCompat51
{
    private const string Source = """
        local type, pairs, error, rawget, setmetatable, tostring = type, pairs, error, rawget, setmetatable, tostring
        local floor, log, abs, huge = math.floor, math.log, math.abs, math.huge
        local getinfo, getupvalue, upvaluejoin = debug.getinfo, debug.getupvalue, debug.upvaluejoin

        unpack = unpack or table.unpack
        loadstring = loadstring or function(s, chunkname) return load(s, chunkname) end

        table.getn = table.getn or function(t) return #t end
        table.maxn = table.maxn or function(t)
          local n = 0
          for k in pairs(t) do
            if type(k) == "number" and k > n then n = k end
          end
          return n
        end
        table.foreach = table.foreach or function(t, f)
          for k, v in pairs(t) do
            local r = f(k, v)
            if r ~= nil then return r end
          end
        end
        table.foreachi = table.foreachi or function(t, f)
          for i = 1, #t do
            local r = f(i, t[i])
            if r ~= nil then return r end
          end
        end

        math.pow = math.pow or function(x, y) return x ^ y end
        math.mod = math.mod or math.fmod
        math.log10 = math.log10 or function(x) return log(x, 10) end
        math.atan2 = math.atan2 or math.atan
        math.ldexp = math.ldexp or function(m, e) return m * 2.0 ^ e end
        math.frexp = math.frexp or function(x)
          if x == 0 or x ~= x or x == huge or x == -huge then return x, 0 end
          local e = floor(log(abs(x), 2)) + 1
          local m = x / 2.0 ^ e
          if abs(m) >= 1 then m, e = m / 2, e + 1 elseif abs(m) < 0.5 then m, e = m * 2, e - 1 end
          return m, e
        end
        math.cosh = math.cosh or function(x) return (math.exp(x) + math.exp(-x)) / 2 end
        math.sinh = math.sinh or function(x) return (math.exp(x) - math.exp(-x)) / 2 end
        math.tanh = math.tanh or function(x) local a, b = math.exp(x), math.exp(-x) return (a - b) / (a + b) end

        string.gfind = string.gfind or string.gmatch

        -- Function environments live in the _ENV upvalue in 5.4: a function that names no global has none.
        local function envslot(f)
          local i = 1
          while true do
            local name, value = getupvalue(f, i)
            if name == "_ENV" then return i, value end
            if name == nil then return nil end
            i = i + 1
          end
        end
        local function target(f, fname)
          if f == nil then f = 1 end
          if type(f) == "number" then
            if f < 0 then error("bad argument #1 to '" .. fname .. "' (level must be non-negative)", 3) end
            if f == 0 then return 0 end
            local info = getinfo(f + 2, "f")
            if info == nil then error("bad argument #1 to '" .. fname .. "' (invalid level)", 3) end
            return info.func
          end
          if type(f) ~= "function" then error("bad argument #1 to '" .. fname .. "' (number expected, got " .. type(f) .. ")", 3) end
          return f
        end
        function getfenv(f)
          local fn = target(f, "getfenv")
          if fn == 0 then return _G end
          local _, env = envslot(fn)
          return env or _G
        end
        function setfenv(f, t)
          if type(t) ~= "table" then error("bad argument #2 to 'setfenv' (table expected, got " .. type(t) .. ")", 2) end
          local fn = target(f, "setfenv")
          if fn == 0 then error("'setfenv' cannot change the global environment of a thread in this runtime", 2) end
          local i = envslot(fn)
          if i ~= nil then upvaluejoin(fn, i, function() return t end, 1) end
          return fn
        end

        package.seeall = package.seeall or function(m)
          local mt = getmetatable(m) or {}
          mt.__index = _G
          setmetatable(m, mt)
        end
        function module(name, ...)
          local M = package.loaded[name]
          if type(M) ~= "table" then
            M = _G
            for part in name:gmatch("[^%.]+") do
              local t = rawget(M, part)
              if t == nil then t = {}; M[part] = t end
              M = t
            end
            package.loaded[name] = M
          end
          if M._NAME == nil then
            M._NAME, M._M, M._PACKAGE = name, M, name:match("^(.*%.)") or ""
          end
          for _, f in ipairs({ ... }) do f(M) end
          local info = getinfo(2, "f")
          local i = info and envslot(info.func)
          if i ~= nil then upvaluejoin(info.func, i, function() return M end, 1) end
        end
        """;

    public static void Install(LuaState state) => state.DoString(Source, "=compat51");
}
