/*
 * Turns the library's begin and end events for shape pairs into one collision report per pair of
 * colliders, and hands collision and trigger reports to components. During the step, the begin
 * handler resolves both colliders, counts the live shape pairs between them and gathers their
 * points into a pooled record; the end handler takes the count down again. DispatchReports must
 * run after the step: it swaps the pending lists out, sorts the contacts and calls the components.
 * Ending a contact leaves its pending record alone, so a touch that ends before dispatch is still
 * reported.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2.Dynamics;

namespace Corebreaker.Platform;

internal sealed partial class PhysicsWorld
{
    /// <summary>Two colliders, the one created first in <see cref="A"/>.</summary>
    internal readonly record struct ColliderPair(Collider A, Collider B);

    /// <summary>A contact begun in the step, waiting for dispatch; records are reused once dispatched.</summary>
    private sealed class ContactRecord
    {
        public ColliderPair Pair;
        /// <summary>
        /// Room for the four contact slots of one arbiter; a pair touching through several shape
        /// pairs grows it, and recycling keeps the larger capacity.
        /// </summary>
        public readonly List<ContactPoint> Points = new(4);
        public Vector3 RelativeVelocity;
    }

    internal readonly record struct TriggerReport(Collider Trigger, Collider Other, bool Exit);

    /// <summary>
    /// Held by the begin and end handlers while they change the contact tables and the pending
    /// records.
    /// </summary>
    private readonly object contactGate = new();
    // Jitter2 raises one begin per shape pair; a collider pair is "in contact" while any of its shape pairs is.
    private readonly Dictionary<ArbiterKey, ColliderPair> liveArbiters = new();
    /// <summary>
    /// Number of live arbiters for each collider pair; the entry goes when it reaches zero, so the
    /// next touch counts from 1 again and can be reported anew.
    /// </summary>
    private readonly Dictionary<ColliderPair, int> livePairs = new();
    /// <summary>
    /// Finds a pair's record in pendingContacts, so that later shape pairs add their points to it
    /// instead of making a second report.
    /// </summary>
    private readonly Dictionary<ColliderPair, ContactRecord> pendingByPair = new();
    private List<ContactRecord> pendingContacts = new();
    private List<ContactRecord> dispatchingContacts = new();
    private List<TriggerReport> pendingTriggers = new();
    private List<TriggerReport> dispatchingTriggers = new();
    private readonly List<Component> sendScratch = new();
    private readonly Stack<ContactRecord> freeRecords = new();
    private Action<Arbiter>? beginCollideHandler, endCollideHandler;

    /// <summary>
    /// The delegate is made at first use and kept, so hooking it to hundreds of pooled bodies costs
    /// a single allocation.
    /// </summary>
    private Action<Arbiter> beginCollide => beginCollideHandler ??= OnBeginCollide;
    private Action<Arbiter> endCollide => endCollideHandler ??= OnEndCollide;

    /// <summary>
    /// A body's Tag is either its lone collider or a Rigidbody that may own several, which is then
    /// asked by shape number. The second number is tried because the key's order need not match the
    /// order of the bodies. With no owner the result is null and the contact is ignored.
    /// </summary>
    private static Collider? ColliderOf(RigidBody body, ulong shapeId, ulong otherShapeId) => body.Tag switch
    {
        Collider c => c,
        Rigidbody rb => rb.FindCollider(shapeId) ?? rb.FindCollider(otherShapeId),
        _ => null,
    };

    // Runs inside World.Step (Jitter2 raises it on the stepping thread): only records.
    private void OnBeginCollide(Arbiter arbiter)
    {
        var b1 = arbiter.Body1;
        var b2 = arbiter.Body2;
        ref var data = ref arbiter.Handle.Data;
        var key = data.Key;
        var c1 = ColliderOf(b1, key.Key1, key.Key2);
        var c2 = ColliderOf(b2, key.Key2, key.Key1);
        if (c1 is null || c2 is null || c1 == c2) return;
        lock (contactGate)
        {
            // A key already counted must not count twice, or its single end would leave the pair
            // in contact for good.
            if (liveArbiters.ContainsKey(key)) return;
            var pair = c1.order < c2.order ? new ColliderPair(c1, c2) : new ColliderPair(c2, c1);
            liveArbiters.Add(key, pair);
            ref var count = ref CollectionsMarshal.GetValueRefOrAddDefault(livePairs, pair, out _);
            count++;
            if (!pendingByPair.TryGetValue(pair, out var record))
            {
                // With no pending record, a count above 1 means the pair was already touching, so
                // this is no new contact. Example: a box meets two triangles of one mesh in a
                // step; the first begin (count 1) makes the record and the second (count 2) adds
                // points to it. A third triangle met after dispatch (count 3) stops here. A pair
                // nobody listened to at its first begin also stays silent until it separates
                // fully.
                if (count > 1 || !(Listens(c1) || Listens(c2))) return;
                record = freeRecords.TryPop(out var free) ? free : new ContactRecord();
                record.Pair = pair;
                var aOnBody1 = pair.A == c1;
                var vA = (aOnBody1 ? b1 : b2).Velocity.ToV();
                var vB = (aOnBody1 ? b2 : b1).Velocity.ToV();
                // Velocity of B as seen from A, taken at the pair's first begin: with A at rest
                // and B falling at 5, A is told (0, -5, 0) and B the negation.
                record.RelativeVelocity = vB - vA;
                pendingByPair.Add(pair, record);
                pendingContacts.Add(record);
            }
            // The contact normal points from body 1 to body 2; A's normal points out of B towards A.
            var sign = record.Pair.A == c1 ? -1f : 1f;
            var origin = b1.Position.ToV();
            var mask = data.UsageMask;
            // The mask tells which of the four contact slots are filled; the others are skipped.
            if ((mask & ContactData.MaskContact0) != 0) AddPoint(record, origin, in data.Contact0, sign);
            if ((mask & ContactData.MaskContact1) != 0) AddPoint(record, origin, in data.Contact1, sign);
            if ((mask & ContactData.MaskContact2) != 0) AddPoint(record, origin, in data.Contact2, sign);
            if ((mask & ContactData.MaskContact3) != 0) AddPoint(record, origin, in data.Contact3, sign);
        }
    }

    /// <summary>Whether any component would receive a report for this collider (nothing is recorded otherwise).</summary>
    private static bool Listens(Collider c)
    {
        // Asks for the hook alone, not whether the component is enabled; that is checked at
        // delivery, as it can change in between.
        if (HasContactEntries(c.GameObject)) return true;
        return c.attached is { } rb && rb.GameObject != c.GameObject && HasContactEntries(rb.GameObject);
    }

    private static bool HasContactEntries(GameObject o)
    {
        foreach (var c in o.components)
            if ((c.hooks & ComponentHooks.Contacts) != 0) return true;
        return false;
    }

    private static void AddPoint(ContactRecord record, Vector3 body1Position, in ContactData.Contact contact, float sign)
        => record.Points.Add(new ContactPoint(body1Position + contact.RelativePosition1.ToV(), contact.Normal.ToV() * sign));

    private void OnEndCollide(Arbiter arbiter)
    {
        var key = arbiter.Handle.Data.Key;
        lock (contactGate) EndArbiter(key);
    }

    private void EndArbiter(ArbiterKey key)
    {
        // Removing the key first makes a repeated end harmless. The pair stored at the begin is
        // used, so this works even when the body's Tag no longer leads to a collider.
        if (!liveArbiters.Remove(key, out var pair)) return;
        ref var count = ref CollectionsMarshal.GetValueRefOrNullRef(livePairs, pair);
        if (System.Runtime.CompilerServices.Unsafe.IsNullRef(ref count)) return;
        if (--count <= 0) livePairs.Remove(pair);
    }

    /// <summary>Jitter2 raises no end when a body goes: end its contacts before removing it.</summary>
    internal void EndContactsOfBody(RigidBody body)
    {
        if (liveArbiters.Count == 0) return;
        // EndArbiter changes our own tables and not the body's contact set, so the set can be
        // walked directly.
        foreach (var arbiter in body.Contacts) EndArbiter(arbiter.Handle.Data.Key);
    }

    internal void EndContactsOfShape(RigidBody body, ulong shapeId)
    {
        if (liveArbiters.Count == 0) return;
        foreach (var arbiter in body.Contacts)
        {
            var key = arbiter.Handle.Data.Key;
            // The shape may be on either side of the key.
            if (key.Key1 == shapeId || key.Key2 == shapeId) EndArbiter(key);
        }
    }

    private void ClearContactState()
    {
        liveArbiters.Clear();
        livePairs.Clear();
        pendingByPair.Clear();
        // Records are recycled from this list alone; pendingByPair refers to the same ones, and
        // pushing a record twice would hand it to two pairs.
        foreach (var record in pendingContacts) Recycle(record);
        pendingContacts.Clear();
        pendingTriggers.Clear();
    }

    /// <summary>
    /// Runs the reports recorded by the last step on the main thread: contact begins ordered by the two colliders'
    /// creation order, then trigger stays and exits in trigger order. Each goes to the components of the collider's
    /// object and, when different, of its body's object. Handlers may destroy, create or switch anything.
    /// </summary>
    public void DispatchReports()
    {
        if (pendingContacts.Count == 0 && pendingTriggers.Count == 0) return;
        (pendingContacts, dispatchingContacts) = (dispatchingContacts, pendingContacts);
        (pendingTriggers, dispatchingTriggers) = (dispatchingTriggers, pendingTriggers);
        // Without this, a begin in the next step could find a record already delivered and
        // recycled, and add its points there.
        pendingByPair.Clear();
        try
        {
            // Sorting makes the delivery order independent of the order in which the library
            // raised the begins.
            dispatchingContacts.Sort(static (x, y) =>
            {
                var c = x.Pair.A.order.CompareTo(y.Pair.A.order);
                return c != 0 ? c : x.Pair.B.order.CompareTo(y.Pair.B.order);
            });
            foreach (var record in dispatchingContacts) Deliver(record);
            foreach (var report in dispatchingTriggers) Deliver(report);
        }
        finally
        {
            // Runs even when a handler throws: the reports left are dropped, and the lists are
            // empty for the next swap.
            foreach (var record in dispatchingContacts) Recycle(record);
            dispatchingContacts.Clear();
            dispatchingTriggers.Clear();
        }
    }

    private void Recycle(ContactRecord record)
    {
        record.Pair = default;
        record.Points.Clear();
        freeRecords.Push(record);
    }

    private void Deliver(ContactRecord record)
    {
        var (a, b) = record.Pair;
        if (a.destroyed || b.destroyed) return;
        // Copied into arrays of their own, because the record's list is cleared for reuse after
        // dispatch while a handler may keep its Collision.
        var pointsA = record.Points.ToArray();
        var pointsB = new ContactPoint[pointsA.Length];
        for (var i = 0; i < pointsA.Length; i++) pointsB[i] = pointsA[i] with { Normal = -pointsA[i].Normal };
        SendCollision(a, new Collision(b.GameObject, b, a, pointsA, record.RelativeVelocity));
        // A's handlers may just have destroyed either collider, in which case B is told nothing.
        if (a.destroyed || b.destroyed) return;
        SendCollision(b, new Collision(a.GameObject, a, b, pointsB, -record.RelativeVelocity));
    }

    private void Deliver(TriggerReport report)
    {
        var (trigger, other, exit) = report;
        if (trigger.destroyed || other.destroyed) return;
        SendTrigger(trigger, other, exit);
        if (trigger.destroyed || other.destroyed) return;
        SendTrigger(other, trigger, exit);
    }

    private void SendCollision(Collider target, Collision collision)
    {
        var own = target.GameObject;
        Send(own, collision, null, false);
        // The attached body is read after the first send, so changes made by those handlers count.
        // The object comparison keeps a collider on its body's own object from being told twice.
        if (target.attached is { } rb && rb.GameObject != own && !rb.destroyed) Send(rb.GameObject, collision, null, false);
    }

    private void SendTrigger(Collider target, Collider other, bool exit)
    {
        var own = target.GameObject;
        Send(own, null, other, exit);
        if (target.attached is { } rb && rb.GameObject != own && !rb.destroyed) Send(rb.GameObject, null, other, exit);
    }

    /// <summary>
    /// A non-null collision selects the collision call; otherwise other must be set, and exit
    /// chooses between trigger exit and stay.
    /// </summary>
    private void Send(GameObject o, Collision? collision, Collider? other, bool exit)
    {
        if (o.destroyed) return;
        sendScratch.Clear();
        foreach (var c in o.components)
            if ((c.hooks & ComponentHooks.Contacts) != 0) sendScratch.Add(c);
        if (sendScratch.Count == 0) return;
        // Handlers run over a snapshot, since they may add or remove components or cause another
        // send that refills the scratch list.
        using var receivers = PooledSnapshot<Component>.Of(sendScratch);
        foreach (var c in receivers.Items)
        {
            // Checked just before each call, because an earlier receiver may have destroyed or
            // disabled this one.
            if (c.destroyed || !c.enabledState) continue;
            if (collision is not null) c.CallOnCollisionEnter(collision);
            else if (exit) c.CallOnTriggerExit(other!);
            else c.CallOnTriggerStay(other!);
        }
    }
}
