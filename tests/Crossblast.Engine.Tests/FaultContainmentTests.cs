/*
 * Checks that an exception thrown by one component does not stop the host's frames or the other
 * components. Faulty throws from the step it is told to and counts its calls, while Counter and
 * EventLog stand by as healthy neighbours. Errors gathers the error lines of the host's log, so it
 * is attached before any frame runs. Failures in start, the physics step, the frame or the late
 * frame disable the component; failures in a routine or trigger event leave it enabled.
 */
using System.Numerics;
using Crossblast.Engine.Physics;
using Crossblast.Engine.Tests.Physics;

namespace Crossblast.Engine.Tests;

public sealed class FaultContainmentTests
{
    /// <summary>Throws from the one step named by <see cref="ThrowIn"/>, and counts the frame calls it gets.</summary>
    private sealed class Faulty : Component
    {
        public string ThrowIn { get; set; } = "";
        public int Updates { get; private set; }
        public int FixedUpdates { get; private set; }
        public int LateUpdates { get; private set; }
        public int RoutineSteps { get; private set; }

        protected internal override void Start()
        {
            // The routine is started before the throw, so it exists even when Start fails.
            StartRoutine(Steps());
            if (ThrowIn == "start") throw new InvalidOperationException("start failed");
        }

        protected internal override void FixedUpdate()
        {
            FixedUpdates++;
            if (ThrowIn == "physics step") throw new InvalidOperationException("fixed failed");
        }

        protected internal override void Update()
        {
            Updates++;
            if (ThrowIn == "frame") throw new InvalidOperationException("update failed");
        }

        protected internal override void LateUpdate()
        {
            LateUpdates++;
            if (ThrowIn == "late frame") throw new InvalidOperationException("late failed");
        }

        protected internal override void OnTriggerEnter(Collider other)
        {
            if (ThrowIn == "trigger event") throw new InvalidOperationException("enter failed");
        }

        protected internal override void OnTriggerExit(Collider other)
        {
            if (ThrowIn == "trigger event") throw new InvalidOperationException("exit failed");
        }

        private IEnumerator<object?> Steps()
        {
            while (true)
            {
                // Yielding first means the frame that starts the routine counts no step: five
                // frames give four.
                yield return null;
                RoutineSteps++;
                // Thrown after the count, so a failing routine shows exactly one step.
                if (ThrowIn == "routine") throw new InvalidOperationException("routine failed");
            }
        }
    }

    private sealed class Counter : Component
    {
        public int Updates { get; private set; }
        protected internal override void Update() => Updates++;
    }

    private static List<string> Errors(GameHost host)
    {
        var errors = new List<string>();
        // The list is returned at once and goes on filling as the host logs.
        host.Log.AddSink((level, line) => { if (level == LogLevel.Error) errors.Add(line); });
        return errors;
    }

    /// <summary>
    /// The counts follow the order within a frame. A failed start prevents both calls; a failed
    /// physics step is counted once and the update never comes; a failure in the frame or late
    /// frame comes after one of each. A failed routine costs no calls, so all five frames count.
    /// </summary>
    [Theory]
    [InlineData("start", true, 0, 0)]
    [InlineData("physics step", true, 1, 0)]
    [InlineData("frame", true, 1, 1)]
    [InlineData("late frame", true, 1, 1)]
    [InlineData("routine", false, 5, 5)]
    public void A_throwing_step_is_logged_once_and_only_its_component_stops_while_the_frames_go_on(
        string step, bool disabled, int fixedCalls, int updateCalls)
    {
        // The physics step equals the frame length used below, so each frame holds one fixed
        // update.
        using var host = new GameHost(new GameHostOptions { FixedDeltaTime = 0.02f });
        var errors = Errors(host);
        Faulty faulty;
        Counter sibling, other;
        using (host.Enter())
        {
            var crate = host.CreateObject("crate");
            faulty = crate.AddComponent(new Faulty { ThrowIn = step });
            sibling = crate.AddComponent<Counter>();
            other = host.CreateObject("other").AddComponent<Counter>();
        }

        host.Run(5, 0.02f);

        Assert.Equal(5, host.Time.FrameCount);
        // The sibling shares the crate with the faulty component, so its full count shows that the
        // object itself stays active.
        Assert.Equal(5, sibling.Updates);
        Assert.Equal(5, other.Updates);
        var error = Assert.Single(errors);
        Assert.Contains($"Faulty on 'crate' threw in its {step}", error);
        Assert.Contains("InvalidOperationException", error);
        Assert.Equal(!disabled, faulty.Enabled);
        Assert.Equal(fixedCalls, faulty.FixedUpdates);
        Assert.Equal(updateCalls, faulty.Updates);
        // Started in the first frame, the routine steps in each later one; a failed routine ends, and a
        // disabled component's routine keeps running.
        Assert.Equal(step == "routine" ? 1 : 4, faulty.RoutineSteps);
    }

    [Fact]
    public void A_throwing_trigger_call_is_skipped_and_logged_once_while_the_other_side_gets_both_events()
    {
        using var scene = new PhysicsScene();
        var errors = Errors(scene.Host);
        var gate = scene.Box("gate", 0f, 0f, trigger: true);
        Faulty faulty;
        EventLog walkerLog;
        // Starting at x = -2 with a speed of 4, the walker covers about 6 units in 1.5 s, enough
        // to enter the gate at the origin and leave it again.
        var walker = scene.Walker("walker", -2f, 0f, new Vector3(4f, 0f, 0f), radius: 0.3f);
        using (scene.Host.Enter())
        {
            faulty = gate.GameObject.AddComponent(new Faulty { ThrowIn = "trigger event" });
            walkerLog = walker.GameObject.AddComponent<EventLog>();
        }

        scene.Run(1.5f);

        Assert.True(walker.Position.X > 1f);
        Assert.Equal(new[] { "enter:gate", "exit:gate" }, walkerLog.Entries);
        // Both the enter and the exit call throw, yet only one error is logged.
        var error = Assert.Single(errors);
        Assert.Contains("Faulty on 'gate' threw in its trigger event", error);
        Assert.True(faulty.Enabled);
    }
}
