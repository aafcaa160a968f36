/*
 * Pins the order of component hooks: Awake by the time the object has joined the world, Start once
 * before the first fixed step, then the fixed steps due, then Update. Recorder logs each hook by
 * name, so one list shows both order and count.
 */
using FreeKick.Engine;

namespace FreeKick.Engine.Tests;

public class FrameLoopTests
{
    private sealed class Recorder : Behaviour
    {
        public readonly List<string> Calls = new();
        protected internal override void Awake() => Calls.Add("awake");
        protected internal override void Start() => Calls.Add("start");
        protected internal override void Update() => Calls.Add("update");
        protected internal override void FixedUpdate() => Calls.Add("fixed");
    }

    [Fact]
    public void Hooks_run_in_frame_order_with_accumulated_fixed_steps()
    {
        var world = new World();
        var go = new GameObject("a");
        var r = go.AddComponent<Recorder>();
        world.Add(go);
        Assert.Equal(["awake"], r.Calls);
        world.Frame(0.05f); // two fixed steps of 0.02, 0.01 carried over
        Assert.Equal(["awake", "start", "fixed", "fixed", "update"], r.Calls);
        // The carried 0.01 and this 0.01 make one full step of 0.02.
        world.Frame(0.01f);
        Assert.Equal(["awake", "start", "fixed", "fixed", "update", "fixed", "update"], r.Calls);
    }
}
