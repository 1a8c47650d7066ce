using Quarry.Engine;

namespace Quarry.Framework;

/// <summary>Carries out a restart from the "ReStart" scene.</summary>
public class ReStartGame : Behaviour
{
    public const string UICamera_name = "UICamera";
    public const string ReStartScene_name = "ReStart";
    public const string StartScene_name = "StartMain";

    protected override void Start() => NotBuiltYet.SayEachTime("ReStartGame", "the restart flow does nothing");
}
