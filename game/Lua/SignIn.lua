-- Signs the player in when the build (or --identity-server) names an identity service: the kept session
-- if there is one, else a new anonymous account.
local SignIn = {}

local function signedIn(result)
  Log.Info("LuaStarter: signed in as " .. result.LoginData.UserId)
end

local function anonymous()
  SignInManager.SigninAnonymouslyAsync(function(result)
    if result.Code == 0 and result.LoginData ~= nil then
      signedIn(result)
    else
      Log.Warning("LuaStarter: anonymous sign-in failed: " .. result.CodeString)
    end
  end)
end

function SignIn.Start()
  if not SignInManager.HasEndpoint then
    Log.Info("LuaStarter: no identity service configured; no sign-in")
    return
  end
  SignInManager.Init(function(result)
    if result.Code ~= 0 then
      Log.Warning("LuaStarter: sign-in is not available: " .. result.CodeString)
    elseif result.LoginData ~= nil then
      signedIn(result)
    else
      anonymous()
    end
  end)
end

return SignIn
