using Quarry.Engine;

namespace Quarry.Framework;

/// <summary>Drives the sign-in manager's token renewal each frame; made when sign-in starts, again after a restart.</summary>
public sealed class SignInTicker : Behaviour
{
    private static SignInTicker? live;

    internal static void Ensure()
    {
        if (EngineObject.Exists(live))
            return;
        var obj = new SceneObject(nameof(SignInTicker));
        DontDestroyOnLoad(obj);
        live = obj.AddComponent<SignInTicker>();
    }

    protected override void Update() => SignInManager.Tick();
}
