/*
 * Tests routines started on a component and awaits begun on the main loop, with frames stepped by
 * hand. Runner.Record notes the frame in which each wait ended, so a journal shows both order and
 * timing. The other tests cover how routines end: with their component, by being stopped, or by an
 * exception. The constructor builds the world before the runner, because the runner's object has
 * to join it.
 */
using Mirebolt.Platform.Core;
using Mirebolt.Platform.Logging;

namespace Mirebolt.Platform.Tests.Core;

public class RoutineTests
{
    /// <summary>
    /// Each frame adds 0.1 s of game time, the first one being at time 0, so frame n is at (n - 1)
    /// * 0.1 s.
    /// </summary>
    readonly SteppingClock _clock = new(0.1);
    readonly World _world;
    readonly Runner _runner;

    public RoutineTests()
    {
        _world = new World(_clock);
        _runner = new SceneObject("runner").AddComponent<Runner>();
    }

    sealed class Operation : IAsyncOperation
    {
        public bool IsDone { get; set; }
        public float Progress => IsDone ? 1 : 0;
    }

    [Fact]
    public void First_step_runs_inside_the_start_call_and_each_wait_resumes_when_due()
    {
        var journal = new List<string>();
        var op = new Operation();
        // The lambda below captures the variable itself, so setting it later is seen by the
        // waiting routine.
        var flag = false;
        _world.Frame(); // frame 1, time 0
        _runner.StartRoutine(Runner.Record(journal, null, new WaitSeconds(0.25f), Wait.EndOfFrame, new WaitUntil(() => flag), op));
        Assert.Equal(["step0"], journal);

        // The condition is tested from frame 5 on and stays false through frame 7, so step4 cannot
        // appear before frame 8.
        for (var i = 0; i < 6; i++) _world.Frame(); // frames 2..7, game time 0.1 .. 0.6
        flag = true;
        _world.Frame(); // 8
        _world.Frame(); // 9
        // Set after frame 9 has run, so frame 10 is the first that can see it.
        op.IsDone = true;
        _world.Frame(); // 10

        // null: frame 2; 0.25 s after 0.1: time 0.4 = frame 5; end of that same frame; condition on 8; operation on 10
        Assert.Equal(["step0", "step1@2", "step2@5", "step3@5", "step4@8", "step5@10"], journal);
    }

    [Fact]
    public void Nested_routine_runs_its_first_step_at_once_and_the_outer_waits_for_it()
    {
        var journal = new List<string>();
        IEnumerator<object?> Outer()
        {
            journal.Add("outer");
            // The brackets matter: a bare null would be taken as the whole params array, and
            // reading its Length would throw. This passes one wait that is null.
            yield return Runner.Record(journal, [null]);
            journal.Add($"outer-after@{Time.FrameCount}");
        }
        _world.Frame();
        _runner.StartRoutine(Outer());
        _world.Frame();
        // The inner routine ends in frame 2 and the outer one goes on in that same frame, with no
        // frame lost between them.
        Assert.Equal(["outer", "step0", "step1@2", "outer-after@2"], journal);
    }

    [Theory]
    [InlineData("disable")]
    [InlineData("deactivate")]
    [InlineData("destroy")]
    [InlineData("stop")]
    public void Routine_ends_with_its_component(string how)
    {
        var journal = new List<string>();
        // Three waits outlast the two frames below, so the routine cannot finish by itself and
        // IsFinished must come from the way it was ended.
        var handle = _runner.StartRoutine(Runner.Record(journal, null, null, null));
        switch (how)
        {
            case "disable": _runner.Enabled = false; break;
            case "deactivate": _runner.Object.SetActive(false); break;
            case "destroy": Engine.Destroy(_runner.Object); break;
            case "stop": _runner.StopRoutine(handle); break;
        }
        _world.Frame();
        _world.Frame();
        // The other three ways end the routine before the first frame, so only step0 is there.
        if (how == "destroy") Assert.Equal(["step0", "step1@1"], journal); // destruction lands at the end of frame 1
        else Assert.Equal(["step0"], journal);
        Assert.True(handle.IsFinished);
    }

    [Fact]
    public void Stopped_routine_runs_its_finally_blocks_so_its_resources_are_released()
    {
        var released = 0;
        IEnumerator<object?> Holding()
        {
            try
            {
                while (true) yield return null;
            }
            finally
            {
                released++;
            }
        }
        _runner.StartRoutine(Holding());
        _world.Frame();
        Engine.Destroy(_runner.Object);
        _world.Frame();
        Assert.Equal(1, released);
    }

    [Fact]
    public void Exception_in_a_routine_ends_only_that_routine_and_is_logged()
    {
        var errors = new List<string>();
        void OnLine(LogLevel level, string text) { if (level == LogLevel.Error) errors.Add(text); }
        // The handler is removed in the finally block below, so a failed assertion does not leave
        // it attached.
        Log.LineWritten += OnLine;
        try
        {
            IEnumerator<object?> Failing()
            {
                yield return null;
                throw new InvalidOperationException("boom");
            }
            var journal = new List<string>();
            var bad = _runner.StartRoutine(Failing());
            // This routine has two waits, so its step in frame 2 shows that frames go on after the
            // other one threw in frame 1.
            _runner.StartRoutine(Runner.Record(journal, null, null));
            _world.Frame();
            _world.Frame();
            Assert.True(bad.IsFinished);
            Assert.Equal(["step0", "step1@1", "step2@2"], journal);
            Assert.Contains(errors, e => e.Contains("boom"));
        }
        finally
        {
            Log.LineWritten -= OnLine;
        }
    }

    [Fact]
    public void Await_begun_on_the_main_loop_resumes_on_the_main_loop()
    {
        var mainThread = Environment.CurrentManagedThreadId;
        int? resumedOn = null;
        var resumedInFrame = -1;
        async Task Work()
        {
            // The sleep runs on a pool thread, so without the world's help the rest of the method
            // could continue there instead of on this thread.
            await Task.Run(() => Thread.Sleep(20));
            resumedOn = Environment.CurrentManagedThreadId;
            resumedInFrame = Time.FrameCount;
        }
        _world.Frame();
        var task = Work();
        // The time limit only keeps a lost continuation from hanging the test. Frames must be
        // stepped while waiting, since the continuation runs inside one of them.
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (resumedOn == null && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(5);
            _world.Frame();
        }
        Assert.Equal(mainThread, resumedOn);
        Assert.True(resumedInFrame > 1);
        // The continuation sets both values and completes the task within a single Frame call on
        // this thread, so the loop cannot end between these steps.
        Assert.True(task.IsCompletedSuccessfully);
    }
}
