using System.Collections;
using System.Diagnostics;
using Mirebolt.Platform.Core;

// Cost of one engine frame: 10 000 components with an empty per-frame step, 1 000 routines waiting for the next frame.
// --smoke: a tenth of the scene over a few frames, to check the bench still runs.
var smoke = args.Contains("--smoke");
var components = smoke ? 1_000 : 10_000;
var routines = smoke ? 100 : 1_000;
var warmUp = smoke ? 10 : 200;
var frames = smoke ? 100 : 2_000;

var world = new World(new SteppingClock());
var holders = new List<Idle>();
for (var i = 0; i < components; i++)
    holders.Add(new SceneObject($"o{i}").AddComponent<Idle>());
for (var i = 0; i < routines; i++)
    holders[i].StartRoutine(Idle.EveryFrame());

for (var i = 0; i < warmUp; i++) world.Frame();

var times = new double[frames];
var watch = new Stopwatch();
var gcBefore = GC.CollectionCount(0);
for (var i = 0; i < frames; i++)
{
    watch.Restart();
    world.Frame();
    times[i] = watch.Elapsed.TotalMilliseconds;
}
var gcs = GC.CollectionCount(0) - gcBefore;
Array.Sort(times);
double P(double q) => times[(int)Math.Min(times.Length - 1, q * times.Length)];

Console.WriteLine($"{"components",-12}{"routines",-10}{"frames",-8}{"median ms",-11}{"p95 ms",-9}{"max ms",-9}gen0 GCs");
Console.WriteLine($"{components,-12}{routines,-10}{frames,-8}{P(0.5),-11:F4}{P(0.95),-9:F4}{times[^1],-9:F4}{gcs}");
Console.WriteLine($"engine: frame_ms={P(0.5):F4}");

sealed class Idle : Component
{
    protected override void OnUpdate() { }

    public static IEnumerator EveryFrame()
    {
        while (true) yield return null;
    }
}
