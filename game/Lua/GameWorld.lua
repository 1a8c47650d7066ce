-- The sample's world helpers: a repeating timer, a looping tween, an object from the pool and the focus callback.
local GameWorld = {}

-- The bundled prefab the pool copies (on phones, where the bundles are).
local POOLED_PREFAB = "UI/Login/LoginPanel.prefab"

local ticks = 0

local function onTick(n)
  ticks = n
end

-- A copy from the pool; given back at once (the login panel is on screen already), so the pool keeps it idle.
local function spawnFromPool(spinner)
  if not EngineGlobal.BundleMode then
    -- Desktop runs have no bundles: the pool copies an object of our own instead.
    local copy = PoolManager.SpawnTemplate(spinner, true)
    Log.Info("LuaStarter: spawned " .. copy.Name .. " from the pool")
    return
  end
  PoolManager.Spawn(POOLED_PREFAB, function(copy)
    Log.Info("LuaStarter: spawned " .. copy.Name .. " from the pool")
    PoolManager.Free(copy)
  end)
end

function GameWorld.Start()
  KTimer.TimerInfo.New(1, true, onTick, nil):Begin()
  local spinner = SceneObject.New("Spinner")
  TweenShortcuts.TweenScale(spinner.Transform, 2, 1):SetLoops(-1, LoopType.Yoyo)
  spawnFromPool(spinner)
  GameMain.onFocus = function(focus)
    Log.Info("LuaStarter: focus " .. tostring(focus))
  end
end

-- Seconds the timer has counted since Main (for tests and the debugger).
function GameWorld.Ticks()
  return ticks
end

return GameWorld
