-- Chat commands ("/w alice hello there", "/roll 2d6") parsed with re; plain text is a message to everyone.
local re = require "re"
local lpeg = require "lpeg"

local ChatCommand = {}

local command = re.compile([[
  line    <- {| '/' {:name: word :} (%s+ {:args: {| arg (%s+ arg)* |} :})? %s* !. |}
  word    <- [%a]+
  arg     <- quoted / { [^%s]+ }
  quoted  <- '"' { [^"]* } '"'
]])

-- The parsed command: a table with name and args (a list), or nil for plain chat.
function ChatCommand.Parse(text)
  local parsed = command:match(text)
  if parsed == nil then
    return nil
  end
  parsed.args = parsed.args or {}
  return parsed
end

-- "2d6" as (2, 6), with lpeg directly: the dice counts of a /roll.
local digits = lpeg.R("09") ^ 1 / tonumber
local dice = digits * "d" * digits * -1

function ChatCommand.Dice(text)
  return dice:match(text)
end

function ChatCommand.Start()
  local parsed = ChatCommand.Parse('/w alice "hello there" now')
  Log.Info("LuaStarter: chat command " .. parsed.name .. " with " .. #parsed.args .. " arguments: " .. table.concat(parsed.args, "|"))
  local count, sides = ChatCommand.Dice("2d6")
  Log.Info("LuaStarter: chat /roll " .. count .. " dice of " .. sides)
end

return ChatCommand
