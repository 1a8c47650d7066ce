-- Entry of the sample game: native modules and the per-frame events, then the game's own loop.
local GameNet = require "GameNet"

local frames = 0

local function onUpdate(dt)
  frames = frames + 1
end

-- The prefab Main loads from the bundles (its sprite and font come from other bundles).
local LOGIN_PREFAB = "UI/Login/LoginPanel.prefab"

local function loadLoginPanel()
  if not EngineGlobal.BundleMode then
    -- Desktop runs read scripts from the content folder and have no installed bundles.
    Log.Info("LuaStarter: no bundles on this platform; " .. LOGIN_PREFAB .. " is not loaded")
    return
  end
  LoadManager.Instance:LoadAsync(LOGIN_PREFAB, function(asset)
    if asset == nil then
      Log.Error("LuaStarter: " .. LOGIN_PREFAB .. " is not in the bundles")
    else
      Log.Info("LuaStarter: loaded " .. asset.Name)
      -- The panel carries its own overlay canvas: a copy in the scene is on screen.
      EngineObject.Instantiate(asset)
    end
  end)
end

function Main(gameMain)
  LuaMgr.Instance:LaterStart(gameMain.SceneObject)
  UpdateEvent:Add(onUpdate)
  Log.Info("LuaStarter: Main running")
  loadLoginPanel()
  GameNet.Start()
end

-- Frames the sample has seen since Main (for tests and the debugger).
function MainFrames()
  return frames
end
