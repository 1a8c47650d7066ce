using System.Reactive;

namespace Quarry.Framework;

/// <summary>A job: given an optional progress sink, an operation that yields one empty value when done.</summary>
public delegate IObservable<Unit> TaskFunc(IProgress<float>? progress);
