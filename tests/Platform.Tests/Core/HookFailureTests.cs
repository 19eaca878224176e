/*
 * Checks that an exception in one component's hook is logged with its object and type, and does
 * not keep another component from running. Faulty throws in the hook named by FailIn, while a
 * Probe on a second object records the hooks it receives.
 */
using Mirebolt.Platform.Core;
using Mirebolt.TestKit;

namespace Mirebolt.Platform.Tests.Core;

public class HookFailureTests
{
    sealed class Faulty : Component
    {
        /// <summary>
        /// While this is null, no hook throws.
        /// </summary>
        public string? FailIn;

        protected internal override void OnStart() => FailWhen(nameof(OnStart));

        protected internal override void OnUpdate() => FailWhen(nameof(OnUpdate));

        protected internal override void OnApplicationQuit() => FailWhen(nameof(OnApplicationQuit));

        void FailWhen(string hook)
        {
            if (hook == FailIn) throw new InvalidOperationException("broken " + hook);
        }
    }

    [Theory]
    [InlineData(nameof(Component.OnStart))]
    [InlineData(nameof(Component.OnUpdate))]
    [InlineData(nameof(Component.OnApplicationQuit))]
    public void Hook_Throws_IsLoggedWithObjectAndType_AndTheOthersStillRun(string hook)
    {
        var world = new World(new SteppingClock());
        using var log = new LogLines();
        new SceneObject("Rotto").AddComponent<Faulty>().FailIn = hook;
        var after = new SceneObject("Dopo").AddComponent<Probe>();
        after.Tag = "Dopo";

        // One frame covers start and update, and Quit covers the third case, so each run reaches
        // the chosen hook.
        world.Frame();
        world.Quit();

        Assert.Contains(log.Errors, e => e.StartsWith($"[Rotto/Faulty] {hook} threw: ") && e.Contains("broken " + hook));
        Assert.Contains("Dopo:update", after.Journal);
        Assert.Contains("Dopo:quit", after.Journal);
    }
}
