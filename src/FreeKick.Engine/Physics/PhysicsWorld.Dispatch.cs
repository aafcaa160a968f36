/*
 * Delivers the events that CollectContacts and CollectTriggers queued in _events. Dispatch sorts
 * the queue in place, sends each event to both colliders and then empties it. On each side the
 * message goes to the collider's object first and then to its rigid body's object, if that is
 * another one. Handlers can destroy or disable objects, so state is checked again just before each
 * call, and an exception is reported without stopping the remaining messages.
 */
using System.Numerics;

namespace FreeKick.Engine.Physics;

// Contact and trigger messages sent to the behaviours, in a fixed order.
public sealed partial class PhysicsWorld
{
    private void Dispatch()
    {
        if (_events.Count == 0) return;
        int count = _events.Count;
        // Collisions, then trigger enters, then exits, each in collider registration order: the same every run.
        for (int i = 1; i < count; i++)
        {
            // Insertion sort, which needs no extra storage and leaves events that compare equal in
            // the order they were queued.
            var e = _events[i];
            int k = i - 1;
            while (k >= 0 && Before(e, _events[k])) { _events[k + 1] = _events[k]; k--; }
            _events[k + 1] = e;
        }
        for (int i = 0; i < count; i++)
        {
            var e = _events[i];
            switch (e.kind)
            {
                case EventKind.Collision:
                {
                    _points.Clear();
                    for (int k = 0; k < e.count; k++) _points.Add(e.Point(k));
                    // Each side gets the normal pointing at itself and the other's velocity relative to its own.
                    _forA.Set(e.a.collider, e.b.collider, -e.normal, e.velB - e.velA, _points);
                    // With normal (1, 0, 0), A moving at 5 along x and B at rest, A is given
                    // normal -1 and velocity -5, B is given 1 and 5. Both are filled before either
                    // is sent, and filled again for the next collision, so handlers should read
                    // them during the call.
                    _forB.Set(e.b.collider, e.a.collider, e.normal, e.velA - e.velB, _points);
                    SendCollision(e.a.collider, _forA);
                    SendCollision(e.b.collider, _forB);
                    break;
                }
                case EventKind.TriggerEnter:
                    SendTrigger(e.a.collider, e.b.collider, enter: true);
                    SendTrigger(e.b.collider, e.a.collider, enter: true);
                    break;
                case EventKind.TriggerExit:
                    SendTrigger(e.a.collider, e.b.collider, enter: false);
                    SendTrigger(e.b.collider, e.a.collider, enter: false);
                    break;
            }
        }
        _events.Clear();
    }

    /// <summary>
    /// PairKey puts the smaller id in the high half, so pair (3, 1) sorts as (1, 3) and goes before
    /// (2, 7).
    /// </summary>
    private static bool Before(in PendingEvent x, in PendingEvent y) =>
        x.kind != y.kind ? x.kind < y.kind : PairKey(x.a, x.b) < PairKey(y.a, y.b);

    private static void SendCollision(Collider self, Collision collision)
    {
        if (!self.IsAlive || !self.gameObject.activeInHierarchy) return;
        var go = self.gameObject;
        SendCollisionTo(go, collision);
        // The state is null once a collider has been taken out of the lists, and then only its own
        // object hears. The comparison stops an object that holds both from being told twice.
        if (self.state?.owner?.rb is { } rb && rb.gameObject != go) SendCollisionTo(rb.gameObject, collision);
    }

    private static void SendCollisionTo(GameObject go, Collision collision)
    {
        var comps = go.Components;
        // An indexed loop, because a handler may add or remove components and a foreach would then
        // throw. The active check is repeated since an earlier handler may have switched the
        // object off.
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour { enabled: true, destroyed: false } b && go.activeInHierarchy) { try { b.OnCollisionEnter(collision); } catch (Exception e) { b.World.Report(e, b, "OnCollisionEnter"); } }
    }

    private static void SendTrigger(Collider self, Collider other, bool enter)
    {
        if (!self.IsAlive || !self.gameObject.activeInHierarchy) return;
        var go = self.gameObject;
        SendTriggerTo(go, other, enter);
        if (self.state?.owner?.rb is { } rb && rb.gameObject != go) SendTriggerTo(rb.gameObject, other, enter);
    }

    private static void SendTriggerTo(GameObject go, Collider other, bool enter)
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour { enabled: true, destroyed: false } b || !go.activeInHierarchy) continue;
            try { if (enter) b.OnTriggerEnter(other); else b.OnTriggerExit(other); }
            catch (Exception e) { b.World.Report(e, b, enter ? "OnTriggerEnter" : "OnTriggerExit"); }
        }
    }

    /// <summary>
    /// Before compares these values as numbers, so the order of declaration is the order of
    /// sending.
    /// </summary>
    private enum EventKind { Collision, TriggerEnter, TriggerExit }

    /// <summary>
    /// Holds up to four points in fields, as many as a Jitter2 contact has, so queuing an event
    /// allocates no array.
    /// </summary>
    private readonly struct PendingEvent
    {
        public readonly EventKind kind;
        public readonly ColliderState a, b;
        public readonly Vector3 normal;
        public readonly int count;
        private readonly Vector3 _p0, _p1, _p2, _p3;
        public readonly Vector3 velA, velB;

        public PendingEvent(EventKind kind, ColliderState a, ColliderState b) : this() { this.kind = kind; this.a = a; this.b = b; }

        public PendingEvent(EventKind kind, ColliderState a, ColliderState b, Vector3 normal, int count,
            Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 velA, Vector3 velB)
        {
            this.kind = kind; this.a = a; this.b = b; this.normal = normal; this.count = count;
            _p0 = p0; _p1 = p1; _p2 = p2; _p3 = p3; this.velA = velA; this.velB = velB;
        }

        /// <summary>
        /// Any index above 2 yields the last point, so callers must stay below count.
        /// </summary>
        public Vector3 Point(int i) => i switch { 0 => _p0, 1 => _p1, 2 => _p2, _ => _p3 };
    }
}
