-- Chat commands ("/w alice hello there", "/roll 2d6") parsed with re; plain text is a message to everyone.
-- The native modules open in Main (LaterStart), so re and lpeg are required on first use, not at load.
local ChatCommand = {}

local command, dice

local function patterns()
  if command == nil then
    local re = require "re"
    local lpeg = require "lpeg"
    command = re.compile([[
      line    <- {| '/' {:name: word :} (%s+ {:args: {| arg (%s+ arg)* |} :})? %s* !. |}
      word    <- [%a]+
      arg     <- quoted / { [^%s]+ }
      quoted  <- '"' { [^"]* } '"'
    ]])
    -- "2d6" as (2, 6), with lpeg directly: the dice of a /roll.
    local digits = lpeg.R("09") ^ 1 / tonumber
    dice = digits * "d" * digits * -1
  end
end

-- The parsed command: a table with name and args (a list), or nil for plain chat.
function ChatCommand.Parse(text)
  patterns()
  local parsed = command:match(text)
  if parsed == nil then
    return nil
  end
  parsed.args = parsed.args or {}
  return parsed
end

-- The count and sides of a dice text such as "2d6", or nil.
function ChatCommand.Dice(text)
  patterns()
  return dice:match(text)
end

function ChatCommand.Start()
  local parsed = ChatCommand.Parse('/w alice "hello there" now')
  Log.Info("LuaStarter: chat command " .. parsed.name .. " with " .. #parsed.args .. " arguments: " .. table.concat(parsed.args, "|"))
  local count, sides = ChatCommand.Dice("2d6")
  Log.Info("LuaStarter: chat /roll " .. count .. " dice of " .. sides)
end

return ChatCommand
