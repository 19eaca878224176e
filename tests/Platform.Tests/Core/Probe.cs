/*
 * Supplies two components for the tests. Probe notes each hook it overrides, so a test can compare
 * whole sequences, and Runner gives routines an owner and a ready-made routine with chosen waits.
 */
using System.Collections;
using Mirebolt.Platform.Core;

namespace Mirebolt.Platform.Tests.Core;

/// <summary>A component that writes every hook it receives into a shared journal.</summary>
sealed class Probe : Component
{
    /// <summary>
    /// The hooks look this field up on each call, so a test can swap in one list shared by several
    /// probes.
    /// </summary>
    public List<string> Journal = [];
    public string Tag = "p";

    protected internal override void OnCreate() => Journal.Add($"{Tag}:create");
    protected internal override void OnEnable() => Journal.Add($"{Tag}:enable");
    protected internal override void OnStart() => Journal.Add($"{Tag}:start");
    protected internal override void OnUpdate() => Journal.Add($"{Tag}:update");
    protected internal override void OnDisable() => Journal.Add($"{Tag}:disable");
    protected internal override void OnDestroy() => Journal.Add($"{Tag}:destroy");
    protected internal override void OnApplicationQuit() => Journal.Add($"{Tag}:quit");
}

/// <summary>A component that only runs routines.</summary>
sealed class Runner : Component
{
    /// <summary>
    /// Being an iterator, it runs nothing until first advanced. With n waits it writes step0 to
    /// step n, and each step after step0 carries the frame in which its wait ended.
    /// </summary>
    public static IEnumerator Record(List<string> journal, params object?[] waits)
    {
        journal.Add("step0");
        for (var i = 0; i < waits.Length; i++)
        {
            yield return waits[i];
            journal.Add($"step{i + 1}@{Time.FrameCount}");
        }
    }
}
