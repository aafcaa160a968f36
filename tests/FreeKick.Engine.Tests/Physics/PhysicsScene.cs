/*
 * Builds the small scenes that the physics tests share and records what the objects in them
 * receive. Box and Ball set up a GameObject completely, attach a PhysicsRecorder and only then add
 * it to the world; Run advances the world, and the test reads the recorder's lists afterwards. The
 * lists grow until a test clears them.
 */
using System.Numerics;

namespace FreeKick.Engine.Tests.Physics;

/// <summary>Records the physics callbacks an object receives.</summary>
internal sealed class PhysicsRecorder : Behaviour
{
    public readonly List<Collision> Collisions = new();
    public readonly List<string> Triggers = new();
    /// <summary>
    /// Lets a test act inside the fixed step, for example to apply a force there; null does
    /// nothing.
    /// </summary>
    public Action? OnFixed;

    protected internal override void FixedUpdate() => OnFixed?.Invoke();
    /// <summary>
    /// Stores a clone, so what a test reads later does not depend on what becomes of the passed
    /// object after the callback.
    /// </summary>
    protected internal override void OnCollisionEnter(Collision collision) => Collisions.Add(collision.Clone());
    protected internal override void OnTriggerEnter(Collider other) => Triggers.Add("enter:" + other.name);
    protected internal override void OnTriggerExit(Collider other) => Triggers.Add("exit:" + other.name);
}

/// <summary>Small scene builders; everything runs through a real World at 0.02 s frames.</summary>
internal static class PhysicsScene
{
    public const float Dt = 0.02f;

    public static void Run(World world, int frames)
    {
        // Fifty frames make one simulated second.
        for (int i = 0; i < frames; i++) world.Frame(Dt);
    }

    /// <summary>
    /// Has no Rigidbody, so the box is static until the caller adds one.
    /// </summary>
    public static GameObject Box(World world, string name, Vector3 position, Vector3 size, bool trigger = false, int layer = 0)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.localPosition = position;
        var box = go.AddComponent<BoxCollider>();
        box.size = size;
        box.isTrigger = trigger;
        go.AddComponent<PhysicsRecorder>();
        world.Add(go);
        return go;
    }

    /// <summary>The usual floor: a 20 x 1 x 20 box whose top is at y = 0.</summary>
    public static GameObject Ground(World world) => Box(world, "ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));

    public static (GameObject go, Rigidbody rb, SphereCollider col, PhysicsRecorder rec) Ball(
        World world, Vector3 position, float radius = 0.5f, bool gravity = true, string name = "ball")
    {
        var go = new GameObject(name);
        go.transform.localPosition = position;
        var rb = go.AddComponent<Rigidbody>();
        rb.useGravity = gravity;
        var col = go.AddComponent<SphereCollider>();
        col.radius = radius;
        var rec = go.AddComponent<PhysicsRecorder>();
        world.Add(go);
        return (go, rb, col, rec);
    }

    /// <summary>
    /// The null-forgiving mark only quiets the compiler: an object without a recorder still yields
    /// null, which callers going over arbitrary objects must filter out.
    /// </summary>
    public static PhysicsRecorder Recorder(this GameObject go) => go.GetComponent<PhysicsRecorder>()!;
}
