namespace Quarry.Engine.EventSystems;

/// <summary>Turns input into events for its event system; one module is active at a time.</summary>
public abstract class BaseInputModule : Behaviour
{
    /// <summary>Keeps this module active even when another wants to be.</summary>
    public bool ForceModuleActive;

    public EventSystem? EventSystem => GetComponent<EventSystem>();

    public virtual bool ShouldActivateModule() => IsActiveAndEnabled;

    public virtual void ActivateModule()
    {
    }

    public virtual void DeactivateModule()
    {
    }

    public virtual void UpdateModule()
    {
    }

    public abstract void Process();

    public virtual bool IsPointerOverObject(int pointerId) => false;
}
