using Quarry.Engine;

namespace Quarry.Framework;

/// <summary>First-run unpacking of the packaged packs; reports through <see cref="InitFinished"/>.</summary>
public class InitGame : Behaviour
{
    public Action? InitFinished;

    protected override void Start()
    {
        NotBuiltYet.SayEachTime("InitGame", "first-run unpacking skipped, reporting done");
        InitFinished?.Invoke();
    }
}
