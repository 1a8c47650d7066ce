-- Entry of the sample game: native modules and the per-frame events, then the game's own loop.
local frames = 0

local function onUpdate(dt)
  frames = frames + 1
end

-- The prefab Main loads from the bundles (it references sprites and a font in other bundles).
local HERO_PREFAB = "Prefabs/Hero.prefab"

local function loadHero()
  if not EngineGlobal.BundleMode then
    -- Desktop runs read scripts from the content folder and have no installed bundles.
    Log.Info("LuaStarter: no bundles on this platform; " .. HERO_PREFAB .. " is not loaded")
    return
  end
  LoadManager.Instance:LoadAsync(HERO_PREFAB, function(asset)
    if asset == nil then
      Log.Error("LuaStarter: " .. HERO_PREFAB .. " is not in the bundles")
    else
      Log.Info("LuaStarter: loaded " .. asset.Name)
    end
  end)
end

function Main(gameMain)
  LuaMgr.Instance:LaterStart(gameMain.SceneObject)
  UpdateEvent:Add(onUpdate)
  Log.Info("LuaStarter: Main running")
  loadHero()
end

-- Frames the sample has seen since Main (for tests and the debugger).
function MainFrames()
  return frames
end
