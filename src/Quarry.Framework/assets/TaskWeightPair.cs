namespace Quarry.Framework;

/// <summary>A job and its optional weight in the queue's progress.</summary>
public readonly record struct TaskWeightPair(TaskFunc Task, float? Weight)
{
    /// <summary>The weight, or 1 when none was given.</summary>
    public float GetWeightOrDefault() => Weight ?? 1f;
}
