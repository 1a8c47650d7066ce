-- Entry of the sample game: native modules and the per-frame events, then the game's own loop.
local frames = 0

local function onUpdate(dt)
  frames = frames + 1
end

function Main(gameMain)
  LuaMgr.Instance:LaterStart(gameMain.SceneObject)
  UpdateEvent:Add(onUpdate)
  Log.Info("LuaStarter: Main running")
end

-- Frames the sample has seen since Main (for tests and the debugger).
function MainFrames()
  return frames
end
