using Quarry.Engine;

namespace Quarry.Framework;

/// <summary>The hot update from the object-storage server; reports through <see cref="UpdateFinished"/>.</summary>
public class UpdateGame : Behaviour
{
    public Action? UpdateFinished;

    protected override void Start()
    {
        NotBuiltYet.SayEachTime("UpdateGame", "hot update skipped, reporting done");
        UpdateFinished?.Invoke();
    }
}
