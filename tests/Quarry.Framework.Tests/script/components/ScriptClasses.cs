namespace Quarry.Framework.Tests.script.components;

/// <summary>Script classes for the component tests, defined through package.preload so no files are needed.</summary>
internal static class ScriptClasses
{
    /// <summary>
    /// Defines <c>define(name, overrides)</c>: a class module whose body, "new" and instance functions append to
    /// the global <c>log</c>; <c>overrides</c> replaces or removes (false) class members.
    /// </summary>
    public const string Define = """
        log = {}
        function note(s) log[#log + 1] = s end
        function logged() return table.concat(log, ",") end
        function define(name, overrides)
          package.loaded[name] = nil
          package.preload[name] = function(modname)
            note("body " .. modname)
            local C = {}
            C.__index = C
            function C.new(cls, go, args)
              note("new " .. go.Name .. " " .. (args and #args or "nil"))
              return setmetatable({ go = go, cls = cls, args = args }, cls)
            end
            function C:Awake() note("Awake") end
            function C:InitGenerate(args) note("InitGenerate " .. (args and #args or "nil")) end
            for _, e in ipairs({ "OnEnable", "Start", "Update", "LateUpdate", "OnDisable", "OnDestroy" }) do
              C[e] = function(self) note(e) end
            end
            for k, v in pairs(overrides or {}) do
              if v == false then C[k] = nil else C[k] = v end
            end
            return C
          end
        end
        """;
}
