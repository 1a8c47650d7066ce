/*
 * Appends the label and the name of each lifecycle call to one list, so that tests can check the
 * order of calls across several behaviours.
 */
namespace Quarry.Engine.Tests;

/// <summary>A behaviour that records its lifecycle calls into a shared journal.</summary>
public class Probe : Behaviour
{
    /// <summary>
    /// Static, so it outlives hosts and tests; clear it before comparing its whole content.
    /// </summary>
    public static readonly List<string> Journal = [];

    public string Label = "p";

    /// <summary>
    /// Runs after the Update entry is added, so whatever the action journals comes after it.
    /// </summary>
    public Action<Probe>? OnUpdateAction;

    protected override void Awake() => Journal.Add(Label + ".Awake");

    protected override void OnEnable() => Journal.Add(Label + ".OnEnable");

    protected override void Start() => Journal.Add(Label + ".Start");

    protected override void Update()
    {
        Journal.Add(Label + ".Update");
        OnUpdateAction?.Invoke(this);
    }

    protected override void LateUpdate() => Journal.Add(Label + ".LateUpdate");

    protected override void FixedUpdate() => Journal.Add(Label + ".FixedUpdate");

    protected override void OnDisable() => Journal.Add(Label + ".OnDisable");

    protected override void OnDestroy() => Journal.Add(Label + ".OnDestroy");

    protected override void OnApplicationFocus(bool focus) => Journal.Add(Label + ".Focus:" + focus);

    protected override void OnApplicationPause(bool pause) => Journal.Add(Label + ".Pause:" + pause);
}
