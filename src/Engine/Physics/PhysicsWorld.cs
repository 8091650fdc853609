/*
 * Keeps an Aether simulation in step with the scene's objects, and separately works out which
 * trigger colliders touch. Colliders and rigid bodies register once. StepWorld then copies each
 * object's pose and forces into the simulation, advances it by one fixed step and copies the
 * resulting poses back. DetectTriggers reads the scene's poses rather than the simulation's,
 * compares the overlapping pairs with those of its previous pass, and calls the hooks for the
 * differences. Forget drops what has been destroyed, and keeps a removed rigid body's simulation
 * body as a spare for reuse.
 */
using System.Numerics;
using Engine.Scene;
using ABody = nkast.Aether.Physics2D.Dynamics.Body;
using ABodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Engine.Physics;

/// <summary>
/// Rigid bodies run in an Aether world; trigger contacts are found here, by overlap of the live shapes,
/// so they work with or without rigid bodies on either side.
/// </summary>
public sealed class PhysicsWorld
{
    public const float Step = 0.02f;
    /// <summary>
    /// Applied by SyncIn as a force on each dynamic body, so that GravityScale can differ per body;
    /// the Aether world itself is made with zero gravity.
    /// </summary>
    public static readonly Vector2 Gravity = new(0, -9.81f);

    static PhysicsWorld()
    {
        // The game's bodies are slow and big next to a 0.02 s step (a falling item moves a few tenths of a unit per
        // step, less than its own size), so nothing tunnels; the continuous pass would only cost time and fresh
        // arrays every step.
        nkast.Aether.Physics2D.Settings.ContinuousPhysics = false;
    }

    private readonly nkast.Aether.Physics2D.Dynamics.World _world = new(new AVec(0, 0));
    private readonly List<Collider> _colliders = new();
    private readonly List<RigidBody> _bodies = new();
    /// <summary>
    /// Bodies for solid colliders whose object has no RigidBody, made by SyncIn the first time the
    /// collider is live.
    /// </summary>
    private readonly Dictionary<Collider, ABody> _staticBodies = new();
    /// <summary>
    /// Pair keys found by the previous DetectTriggers pass. The two sets swap roles at the end of a
    /// pass, so neither is allocated again.
    /// </summary>
    private HashSet<long> _touching = new();
    private HashSet<long> _nowTouching = new();
    private readonly Dictionary<int, Collider> _byId = new();
    /// <summary>
    /// Runs parallel to _liveBounds: the same index in both lists means the same collider.
    /// </summary>
    private readonly List<Collider> _live = new();
    private readonly List<Aabb> _liveBounds = new();
    /// <summary>
    /// Scratch list for DetectTriggers: it holds the ended pairs first, then is cleared and
    /// refilled with the new ones.
    /// </summary>
    private readonly List<long> _exits = new();
    /// <summary>
    /// Shared by all Tell calls, so a hook must not lead back into Tell while the list is being
    /// walked.
    /// </summary>
    private readonly List<Behaviour> _handlers = new();
    /// <summary>
    /// Ids only count up, so a key left over from a forgotten collider cannot come to mean a newer
    /// one.
    /// </summary>
    private int _nextId = 1;

    /// <summary>Where a trigger hook that fails is caught, so the other hooks of the step still run (set by the host).</summary>
    internal Hosting.Containment? Calls { get; init; }

    internal void Register(Collider c)
    {
        c.Id = _nextId++;
        _colliders.Add(c);
        _byId[c.Id] = c;
    }

    internal void Register(RigidBody b) => _bodies.Add(b);

    /// <summary>Every collider of the running scenes, in creation order.</summary>
    public IReadOnlyList<Collider> Colliders => _colliders;

    /// <summary>
    /// Bodies leave the simulation before the lists are purged, because afterwards nothing here
    /// would lead to them. Contacts of a forgotten collider stay in _touching until the next pass,
    /// where Dispatch no longer finds the id and tells neither side.
    /// </summary>
    internal void Forget()
    {
        foreach (var b in _bodies)
            if (b.IsDestroyed || b.Entity.IsDestroyed) RemoveBody(b);
        _bodies.RemoveAll(static b => b.IsDestroyed || b.Entity.IsDestroyed);
        foreach (var c in _colliders)
        {
            if (!(c.IsDestroyed || c.Entity.IsDestroyed)) continue;
            _byId.Remove(c.Id);
            if (_staticBodies.Remove(c, out var sb)) _world.Remove(sb);
        }
        _colliders.RemoveAll(static c => c.IsDestroyed || c.Entity.IsDestroyed);
    }

    private void RemoveBody(RigidBody b)
    {
        if (b.Body is null) return;
        _world.Remove(b.Body);
        // Out of the world, but kept: a copy that is reused takes it up again instead of a new one.
        b.Spare = b.Body;
        b.Body = null;
    }

    /// <summary>
    /// The order matters: moves and forces made by game code must reach the bodies before the step,
    /// and the results must be read after it.
    /// </summary>
    internal void StepWorld()
    {
        SyncIn();
        _world.Step(Step);
        SyncOut();
    }

    private void SyncIn()
    {
        foreach (var rb in _bodies)
        {
            if (rb.IsDestroyed) continue;
            var live = rb.IsActiveAndEnabled;
            if (rb.Body is null)
            {
                // A body is made only once its object is live; after that, switching off merely
                // disables it, so its shapes are kept.
                if (!live) continue;
                CreateBody(rb);
            }
            var body = rb.Body!;
            body.Enabled = live;
            if (!live) continue;
            body.BodyType = ToAether(rb.BodyType);
            body.LinearDamping = rb.LinearDrag;
            body.AngularDamping = rb.AngularDrag;
            body.FixedRotation = rb.FreezeRotation;
            var pos = rb.Entity.Position;
            var rot = rb.Entity.EulerAngles.Z;
            // SyncOut stored the pose it wrote, so a difference here means something else moved
            // the object since. Only then is the body placed anew; otherwise the simulation's own
            // pose stands.
            if (pos != rb.SyncedPosition || rot != rb.SyncedRotation)
                body.SetTransform(new AVec(pos.X, pos.Y), rot * MathF.PI / 180f);
            var force = rb.PendingForce;
            // Multiplying by the mass makes the acceleration independent of it. With mass 2 and
            // scale 0.5 the force is -9.81 * 0.5 * 2 = -9.81, which is an acceleration of -4.905.
            if (rb.BodyType == BodyType.Dynamic && rb.GravityScale != 0)
                force += Gravity * rb.GravityScale * rb.Mass;
            if (force != Vector2.Zero && rb.BodyType == BodyType.Dynamic)
                body.ApplyForce(new AVec(force.X, force.Y));
            // Cleared for kinematic and static bodies too, so a force given to one is dropped
            // instead of acting later if it becomes dynamic.
            rb.PendingForce = Vector2.Zero;
        }
        foreach (var c in _colliders)
        {
            // Colliders on an object with a RigidBody are already shapes of that body; a static
            // body as well would make the object collide with itself.
            if (c.IsTrigger || c.PointerOnly || c.Entity.Get<RigidBody>() is not null || c.IsDestroyed) continue;
            var live = c.IsLive;
            if (!_staticBodies.TryGetValue(c, out var sb))
            {
                if (!live) continue;
                sb = _world.CreateBody(new AVec(0, 0), 0, ABodyType.Static);
                // A scale of one makes AddShape read the scale from the collider's object.
                AddShape(sb, c, Vector2.One);
                _staticBodies[c] = sb;
            }
            sb.Enabled = live;
            if (live)
            {
                var p = c.Entity.Position;
                sb.SetTransform(new AVec(p.X, p.Y), c.Entity.EulerAngles.Z * MathF.PI / 180f);
            }
        }
    }

    private void SyncOut()
    {
        foreach (var rb in _bodies)
        {
            if (rb.Body is not { Enabled: true } body || rb.IsDestroyed) continue;
            var p = rb.Entity.Position;
            // The simulation is flat, so the object's own Z is put back unchanged.
            rb.Entity.Position = new Vector3(body.Position.X, body.Position.Y, p.Z);
            rb.Entity.RotationZ = body.Rotation * 180f / MathF.PI;
            // Read back from the object, not from the body, so rounding in the conversion is not
            // taken for a move by the next SyncIn.
            rb.SyncedPosition = rb.Entity.Position;
            rb.SyncedRotation = rb.Entity.EulerAngles.Z;
        }
    }

    private void CreateBody(RigidBody rb)
    {
        var e = rb.Entity;
        var pos = e.Position;
        var rotation = e.EulerAngles.Z * MathF.PI / 180f;
        Span<float> inputs = stackalloc float[MaxShapeInputs];
        var n = ShapeInputsOf(rb, inputs);
        ABody body;
        // The test for n must come before the slice, since -1 is no valid length. ShapeInputs is
        // null for a body whose inputs could not be recorded, so that one is never reused.
        if (rb.Spare is { } spare && n >= 0 && rb.ShapeInputs is { } made && inputs[..n].SequenceEqual(made))
        {
            // The shapes of the last life are the ones it would be given now: the same body comes back into the
            // world, put where a new one would start.
            body = spare;
            _world.Add(body);
            // Clears what the last life left behind; SyncIn writes the wanted FixedRotation right
            // after this method returns.
            body.FixedRotation = false;
            body.BodyType = ToAether(rb.BodyType);
            body.SetTransform(new AVec(pos.X, pos.Y), rotation);
            body.ResetMassData();
            body.AngularVelocity = 0;
            body.Awake = true;
        }
        else
        {
            body = _world.CreateBody(new AVec(pos.X, pos.Y), rotation, ToAether(rb.BodyType));
            AddShapes(body, e);
            rb.ShapeInputs = n >= 0 ? inputs[..n].ToArray() : null;
        }
        rb.Spare = null;
        body.IgnoreGravity = true;
        body.SleepingAllowed = false;
        // Set after the shapes, which are created with a density of 1, so that the RigidBody's
        // mass is the one that counts. A mass of zero becomes 0.0001.
        body.Mass = Math.Max(0.0001f, rb.Mass);
        body.LinearVelocity = new AVec(rb.Velocity.X, rb.Velocity.Y);
        rb.Body = body;
        // Recording the starting pose keeps SyncIn from seeing a move on the body's first step.
        rb.SyncedPosition = pos;
        rb.SyncedRotation = e.EulerAngles.Z;
    }

    /// <summary>Makes the body of a copy made ahead for reuse, out of the world, as the world would make it for that copy.</summary>
    internal void MakeSpare(RigidBody rb)
    {
        Span<float> inputs = stackalloc float[MaxShapeInputs];
        var n = ShapeInputsOf(rb, inputs);
        // Without recorded inputs CreateBody could never match the spare, so none is made.
        if (n < 0) return;
        var e = rb.Entity;
        var body = new ABody();
        AddShapes(body, e);
        rb.Spare = body;
        rb.ShapeInputs = inputs[..n].ToArray();
    }

    /// <summary>
    /// Three numbers go to the type and scale, then 5 to each box, 4 to a circle and 4 plus two per
    /// point to a polygon. So 25 boxes fill the span exactly (3 + 25 * 5 = 128), and one more gives
    /// -1.
    /// </summary>
    private const int MaxShapeInputs = 128;

    /// <summary>
    /// Everything a body's shapes are made from (its type, the object's scale, each solid collider's kind, offset and
    /// size), written as numbers, so a kept body is only taken up again when it would be made the same; -1 when
    /// there is more than the span holds (such a body is always made anew).
    /// </summary>
    private static int ShapeInputsOf(RigidBody rb, Span<float> into)
    {
        var e = rb.Entity;
        var n = 0;
        bool Put(Span<float> to, float v)
        {
            if (n == to.Length) return false;
            to[n++] = v;
            return true;
        }
        var scale = new Vector2(MathF.Abs(e.LossyScale.X), MathF.Abs(e.LossyScale.Y));
        if (!Put(into, (float)rb.BodyType) || !Put(into, scale.X) || !Put(into, scale.Y)) return -1;
        for (var i = 0; i < e.Components.Count; i++)
        {
            // This filter must stay the same as the one in AddShapes; otherwise a spare with
            // different shapes could pass as equal.
            if (e.Components[i] is not Collider c || c.IsTrigger || c.PointerOnly || c.IsDestroyed) continue;
            if (!Put(into, c.Offset.X) || !Put(into, c.Offset.Y)) return -1;
            switch (c)
            {
                // The leading 1, 2 or 3 tells the kinds apart, so the numbers of one kind cannot
                // be read as those of another.
                case BoxCollider b:
                    if (!Put(into, 1) || !Put(into, b.Size.X) || !Put(into, b.Size.Y)) return -1;
                    break;
                case CircleCollider ci:
                    if (!Put(into, 2) || !Put(into, ci.Radius)) return -1;
                    break;
                case PolygonCollider p:
                    if (!Put(into, 3) || !Put(into, p.Points.Length)) return -1;
                    foreach (var pt in p.Points)
                        if (!Put(into, pt.X) || !Put(into, pt.Y)) return -1;
                    break;
                default:
                    return -1;
            }
        }
        return n;
    }

    /// <summary>The object's solid colliders are the body's shapes (a small dot when it has none).</summary>
    private static void AddShapes(ABody body, Entity e)
    {
        var scale = new Vector2(MathF.Abs(e.LossyScale.X), MathF.Abs(e.LossyScale.Y));
        var any = false;
        foreach (var comp in e.Components)
        {
            if (comp is not Collider c || c.IsTrigger || c.PointerOnly || c.IsDestroyed) continue;
            AddShape(body, c, scale);
            any = true;
        }
        if (!any) body.CreateCircle(0.05f, 1f);
    }

    private static void AddShape(ABody body, Collider c, Vector2 scale)
    {
        // One doubles as the mark for "not given". When AddShapes passes a real scale of one,
        // reading it again from the same object gives the same value.
        var s = scale == Vector2.One ? new Vector2(MathF.Abs(c.Entity.LossyScale.X), MathF.Abs(c.Entity.LossyScale.Y)) : scale;
        var off = new AVec(c.Offset.X * s.X, c.Offset.Y * s.Y);
        switch (c)
        {
            case BoxCollider b:
                // Sizes have a floor of 0.01, so a box scaled to nothing still gives a valid
                // shape.
                body.CreateRectangle(Math.Max(0.01f, b.Size.X * s.X), Math.Max(0.01f, b.Size.Y * s.Y), 1f, off);
                break;
            case CircleCollider ci:
                // The larger scale counts, as in CircleCollider.CircleRadius: radius 0.5 at scale
                // (2, 3) gives 1.5 for both solid and trigger tests.
                body.CreateCircle(Math.Max(0.01f, ci.Radius * MathF.Max(s.X, s.Y)), 1f, off);
                break;
            case PolygonCollider p:
                var v = new nkast.Aether.Physics2D.Common.Vertices();
                foreach (var pt in p.Points) v.Add(new AVec(pt.X * s.X + off.X, pt.Y * s.Y + off.Y));
                // A negative area means the points run clockwise; Aether expects them
                // counter-clockwise.
                if (v.GetSignedArea() < 0) v.Reverse();
                body.CreatePolygon(v, 1f);
                break;
        }
    }

    private static ABodyType ToAether(BodyType t) => t switch
    {
        BodyType.Kinematic => ABodyType.Kinematic,
        BodyType.Static => ABodyType.Static,
        _ => ABodyType.Dynamic,
    };

    /// <summary>Finds the trigger contacts that began and ended this step and tells both sides.</summary>
    internal void DetectTriggers()
    {
        _live.Clear();
        _liveBounds.Clear();
        foreach (var c in _colliders)
        {
            // A collider that was switched off is missing from this pass, so its contacts end here
            // like any other.
            if (!c.IsLive || c.PointerOnly) continue;
            _live.Add(c);
            // Computed once per collider, since the pair loop below reads each bounds many times.
            _liveBounds.Add(c.ComputeBounds());
        }
        _nowTouching.Clear();
        for (var i = 0; i < _live.Count; i++)
        {
            var a = _live[i];
            for (var j = i + 1; j < _live.Count; j++)
            {
                var b = _live[j];
                if (!a.IsTrigger && !b.IsTrigger) continue;
                if (a.Entity == b.Entity) continue;
                // The cheap box test comes first, so the exact shape test runs only for pairs that
                // are close.
                if (!_liveBounds[i].Overlaps(_liveBounds[j])) continue;
                if (!ShapesOverlap(a, b)) continue;
                _nowTouching.Add(Key(a, b));
            }
        }
        // Exits first, then enters, each in a stable order.
        _exits.Clear();
        foreach (var k in _touching)
            if (!_nowTouching.Contains(k)) _exits.Add(k);
        // A hash set promises no order; sorting by key puts the pairs in order of lower id, then
        // higher id.
        _exits.Sort();
        foreach (var k in _exits) Dispatch(k, enter: false);
        _exits.Clear();
        foreach (var k in _nowTouching)
            if (!_touching.Contains(k)) _exits.Add(k);
        _exits.Sort();
        foreach (var k in _exits) Dispatch(k, enter: true);
        (_touching, _nowTouching) = (_nowTouching, _touching);
    }

    /// <summary>
    /// Forgets the contacts without calling exit hooks; pairs that still overlap are reported as
    /// entering on the next pass.
    /// </summary>
    internal void ClearContacts() => _touching.Clear();

    private static long Key(Collider a, Collider b)
    {
        int lo = Math.Min(a.Id, b.Id), hi = Math.Max(a.Id, b.Id);
        // The lower id goes in the upper half, so both orders of a pair give one key: ids 7 and 3
        // give 3 * 4294967296 + 7 = 12884901895. Dispatch splits it again.
        return ((long)lo << 32) | (uint)hi;
    }

    private void Dispatch(long key, bool enter)
    {
        if (!_byId.TryGetValue((int)(key >> 32), out var a) || !_byId.TryGetValue((int)(key & 0xffffffff), out var b)) return;
        Tell(a, b, enter);
        Tell(b, a, enter);
    }

    private void Tell(Collider self, Collider other, bool enter)
    {
        // Checked for each side, because a hook called just before may have destroyed this object.
        if (self.Entity.IsDestroyed) return;
        _handlers.Clear();
        self.Entity.GetAll(_handlers);
        foreach (var h in _handlers)
        {
            // Asked right before each call, since an earlier hook may have switched this one off.
            if (!h.IsActiveAndEnabled) continue;
            try
            {
                if (enter) h.OnTriggerEnter(other); else h.OnTriggerExit(other);
            }
            catch (Exception e) when (Calls is { } calls && calls.Absorb(e, enter ? "TriggerEnter" : "TriggerExit", h))
            {
            }
        }
    }

    private static bool ShapesOverlap(Collider a, Collider b)
    {
        if (a.IsCircle && b.IsCircle)
        {
            var r = a.CircleRadius + b.CircleRadius;
            // Circles that just touch count as overlapping: radii 0.5 and 0.25 at a distance of
            // 0.75 do.
            return Vector2.DistanceSquared(a.CircleCentre, b.CircleCentre) <= r * r;
        }
        // Sixteen is the most points a PolygonCollider accepts; a box needs four.
        Span<Vector2> pa = stackalloc Vector2[16];
        Span<Vector2> pb = stackalloc Vector2[16];
        if (a.IsCircle || b.IsCircle)
        {
            var circle = a.IsCircle ? a : b;
            var poly = a.IsCircle ? b : a;
            var n = poly.WorldPolygon(pa);
            return CirclePolygon(circle.CircleCentre, circle.CircleRadius, pa[..n]);
        }
        var na = a.WorldPolygon(pa);
        var nb = b.WorldPolygon(pb);
        return PolygonsOverlap(pa[..na], pb[..nb]);
    }

    /// <summary>
    /// They overlap when an edge comes within the radius, or when the centre lies inside, which
    /// covers a small circle far from every edge. An odd number of edges crossed to the right of
    /// the centre means inside.
    /// </summary>
    private static bool CirclePolygon(Vector2 c, float r, ReadOnlySpan<Vector2> poly)
    {
        var inside = false;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
        {
            if (DistanceToSegmentSq(c, poly[j], poly[i]) <= r * r) return true;
            // The two ends must lie on different sides of the centre's height, so the divisor
            // below cannot be zero.
            if ((poly[i].Y > c.Y) != (poly[j].Y > c.Y) &&
                c.X < (poly[j].X - poly[i].X) * (c.Y - poly[i].Y) / (poly[j].Y - poly[i].Y) + poly[i].X)
                inside = !inside;
        }
        return inside;
    }

    private static float DistanceToSegmentSq(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var len = ab.LengthSquared();
        // Clamping keeps the nearest point on the segment. From (0,0) to (4,0) with p at (6,3), t
        // is 24 / 16 = 1.5, clamped to 1, so the distance is measured to (4,0) and its square is
        // 13. Two equal ends count as one point.
        var t = len <= 0 ? 0 : Math.Clamp(Vector2.Dot(p - a, ab) / len, 0f, 1f);
        return Vector2.DistanceSquared(p, a + ab * t);
    }

    // Separating axes; the shapes the game uses are convex.
    private static bool PolygonsOverlap(ReadOnlySpan<Vector2> a, ReadOnlySpan<Vector2> b) => !HasSeparatingAxis(a, b) && !HasSeparatingAxis(b, a);

    /// <summary>
    /// Tries only the edge normals of the first polygon, which is why PolygonsOverlap calls it both
    /// ways round.
    /// </summary>
    private static bool HasSeparatingAxis(ReadOnlySpan<Vector2> a, ReadOnlySpan<Vector2> b)
    {
        for (int i = 0, j = a.Length - 1; i < a.Length; j = i++)
        {
            var edge = a[i] - a[j];
            // The normal needs no unit length, because both polygons are projected on the same
            // axis and only compared with each other.
            var axis = new Vector2(-edge.Y, edge.X);
            if (axis == Vector2.Zero) continue;
            Project(a, axis, out var minA, out var maxA);
            Project(b, axis, out var minB, out var maxB);
            // The comparison is strict, so polygons that share only an edge or a corner still
            // overlap, as touching circles do.
            if (maxA < minB || maxB < minA) return true;
        }
        return false;
    }

    private static void Project(ReadOnlySpan<Vector2> pts, Vector2 axis, out float min, out float max)
    {
        // Starts from the first point, so the span must not be empty.
        min = max = Vector2.Dot(pts[0], axis);
        for (var i = 1; i < pts.Length; i++)
        {
            var d = Vector2.Dot(pts[i], axis);
            if (d < min) min = d;
            if (d > max) max = d;
        }
    }
}
