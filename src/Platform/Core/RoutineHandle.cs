using System.Collections;

namespace Mirebolt.Platform.Core;

/// <summary>A running routine; yield it from another routine to wait for it to end.</summary>
public sealed class RoutineHandle
{
    internal readonly Stack<IEnumerator> Frames = new();
    internal object? Waiting;
    internal double ResumeAt;
    internal int LastStepFrame = -1;
    internal bool Stepping;

    internal RoutineHandle(Component owner) => Owner = owner;

    public Component Owner { get; }

    public bool IsFinished { get; internal set; }
}
