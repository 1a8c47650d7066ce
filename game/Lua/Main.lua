-- Entry of the sample game: native modules and the per-frame events, then the game's own loop.
local GameNet = require "GameNet"
local GameWorld = require "GameWorld"
local World = require "World"
local SignIn = require "SignIn"

local frames = 0

local function onUpdate(dt)
  frames = frames + 1
  World.Step(dt)
end

-- The prefab Main loads from the bundles (its sprite and font come from other bundles).
local LOGIN_PREFAB = "UI/Login/LoginPanel.prefab"
local LOGIN_MUSIC = "Audio/login.ogg"
local CLICK_SOUND = "Audio/click.wav"

-- The engine type behind a bound class, for AddComponent and typed loads.
local function T(cls)
  return getmetatable(cls).__type
end

-- The panel's icon doubles as a button that plays the click effect.
local function addSoundButton(panel)
  local audio = AudioManager.Instance
  if audio == nil then
    return
  end
  local clip = LoadManager.Instance:LoadSync(CLICK_SOUND, T(AudioClip))
  if EventSystem.Current == nil then
    local events = SceneObject.New("EventSystem")
    events:AddComponent(T(EventSystem))
    events:AddComponent(T(StandaloneInputModule))
  end
  panel:AddComponent(T(GraphicRaycaster))
  local button = panel.Transform:Find("Panel/Icon").SceneObject:AddComponent(T(Button))
  button.OnClick:AddListener(function()
    audio:PlayUIAudio(clip, 1)
  end)
end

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
      addSoundButton(EngineObject.Instantiate(asset))
    end
  end)
end

local function startMusic()
  if not EngineGlobal.BundleMode then
    -- The clips are in the bundles, which desktop runs do not have.
    Log.Info("LuaStarter: no bundles on this platform; no music")
    return
  end
  local audio = AudioManager.Instance
  if audio == nil then
    Log.Warning("LuaStarter: the start scene has no audio manager; no music")
    return
  end
  local key = audio:PlayBGM(LOGIN_MUSIC, -1, false, 1, nil, true, 1, Ease.Linear)
  Log.Info("LuaStarter: music " .. key)
end

function Main(gameMain)
  LuaMgr.Instance:LaterStart(gameMain.SceneObject)
  UpdateEvent:Add(onUpdate)
  Log.Info("LuaStarter: Main running")
  loadLoginPanel()
  startMusic()
  GameWorld.Start()
  GameNet.Start()
  World.Start()
  SignIn.Start()
end

-- Frames the sample has seen since Main (for tests and the debugger).
function MainFrames()
  return frames
end
