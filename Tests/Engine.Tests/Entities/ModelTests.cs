/*
 * Runs seeded random operations on the entity manager and mirrors each one in a dictionary of
 * Model objects. RandomChangesMatchTheModel picks an entity and an operation, applies it to both
 * sides, and regularly calls Check, which compares entity counts, components and query results.
 * AddToModel and RemoveFromModel hold the rules for how a component change shows in the model. The
 * model has to state the exact expected semantics, including calls that must have no effect, so a
 * change in engine behaviour needs the matching change here.
 */
using Engine.Entities;

namespace Engine.Tests.Entities;

/// <summary>Random structural changes checked against a plain model: entity -> its components and their values.</summary>
public class ModelTests : WorldTests
{
    /// <summary>
    /// Expected state of one entity; a null field means that the component or buffer is absent.
    /// </summary>
    private sealed class Model
    {
        public int? Pos;
        public int? Hp;
        public bool Marked;
        /// <summary>
        /// Three states: null for no Armed, false for present but disabled, true for present and
        /// enabled.
        /// </summary>
        public bool? ArmedOn;
        public List<int>? Scores;
        /// <summary>
        /// Unlike the other components, this buffer outlives DestroyEntity and keeps its entity in
        /// existence until it is removed.
        /// </summary>
        public List<int>? Resources;
        public bool Disabled;
        /// <summary>
        /// Set once the entity was destroyed while holding Resources; from then on it has that
        /// buffer and nothing else.
        /// </summary>
        public bool Pending;

        /// <summary>
        /// Expected result of Instantiate. Resources is left out because a clone does not receive
        /// that buffer, and Scores gets a new list so that later additions to one entity do not
        /// show in the other.
        /// </summary>
        public Model Copy() => new()
        {
            Pos = Pos, Hp = Hp, Marked = Marked, ArmedOn = ArmedOn, Disabled = Disabled,
            Scores = Scores == null ? null : [.. Scores],
        };
    }

    /// <summary>
    /// The last else branch of AddToModel and RemoveFromModel stands for Resource, so a type added
    /// here needs its own branch in both.
    /// </summary>
    private static readonly ComponentType[] s_types =
    [
        ComponentType.Of<Position>(), ComponentType.Of<Health>(), ComponentType.Of<Marked>(), ComponentType.Of<Armed>(),
        ComponentType.Of<Score>(), ComponentType.Of<Resource>(),
    ];

    /// <summary>
    /// The starting entities share this one set, so they fill a single table instead of spreading
    /// over many small ones.
    /// </summary>
    private static readonly ComponentType[] s_startTypes = [ComponentType.Of<Position>(), ComponentType.Of<Armed>(), ComponentType.Of<Score>()];

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void RandomChangesMatchTheModel(int seed)
    {
        var rng = new Random(seed);
        var model = new Dictionary<Entity, Model>();
        var dead = new List<Entity>();
        // Keeps creation order, so that a seed gives the same picks on each run. Destroyed
        // entities stay in the list and are filtered out through the model.
        var order = new List<Entity>();
        for (int step = 0; step < kStartEntities + 4000; step++)
        {
            var live = order.Where(model.ContainsKey).ToList();
            var e = live.Count > 0 ? live[rng.Next(live.Count)] : Entity.Null;
            // Start with enough entities that tables span several chunks and swap-back crosses chunk borders.
            int op = live.Count < kStartEntities && step < kStartEntities ? 0 : rng.Next(9);
            int v = rng.Next(1000);
            if (op == 0)
            {
                // After the start phase each type is taken with a chance of one in four, so an
                // entity with no components comes up in about 18% of cases (0.75 to the sixth
                // power).
                var picked = step < kStartEntities ? s_startTypes : s_types.Where(_ => rng.Next(4) == 0).ToArray();
                var n = Em.CreateEntity(picked);
                var m = new Model();
                foreach (var t in picked)
                    AddToModel(m, t.TypeIndex, 0);
                // New components are expected to start at zero, with Armed enabled and buffers
                // empty.
                model[n] = m;
                order.Add(n);
                continue;
            }
            var me = model[e];
            switch (op)
            {
                case 1:
                    // Also called on an entity that is already pending, where it must change
                    // nothing.
                    Em.DestroyEntity(e);
                    if (me.Pending)
                        break;
                    // Everything but the Resource buffer is expected to go, the disabled state
                    // included, so a fresh model replaces the old one.
                    if (me.Resources != null)
                        model[e] = new Model { Resources = me.Resources, Pending = true };
                    else
                        Free(e);
                    break;
                case 2:
                    if (me.Pending)
                        break;
                    var add = s_types[rng.Next(s_types.Length)];
                    if (add.TypeIndex == ComponentType.Of<Position>().TypeIndex)
                        Em.AddComponent(e, TestTypes.Pos(v));
                    else if (add.TypeIndex == ComponentType.Of<Health>().TypeIndex)
                        Em.AddComponent(e, new Health { Value = v });
                    else
                        Em.AddComponent(e, add);
                    // Adding a component that is already there overwrites a Position or Health
                    // value but leaves an Armed bit and buffer contents as they were.
                    AddToModel(me, add.TypeIndex, v);
                    break;
                case 3:
                    var remove = s_types[rng.Next(s_types.Length)];
                    // Often names a component the entity lacks, which must be a harmless call.
                    Em.RemoveComponent(e, remove);
                    RemoveFromModel(me, remove.TypeIndex);
                    // Removing the last Resource buffer completes the delayed destruction.
                    if (me.Pending && me.Resources == null)
                        Free(e);
                    break;
                case 4:
                    if (me.ArmedOn != null)
                    {
                        bool on = rng.Next(2) == 0;
                        Em.SetComponentEnabled<Armed>(e, on);
                        me.ArmedOn = on;
                    }
                    break;
                case 5:
                    if (me.Scores != null)
                    {
                        Em.GetBuffer<Score>(e).Add(new Score { Value = v });
                        me.Scores.Add(v);
                    }
                    if (me.Resources != null)
                    {
                        Em.GetBuffer<Resource>(e).Add(new Resource { Handle = v });
                        me.Resources.Add(v);
                    }
                    break;
                case 6:
                    if (me.Pending)
                        break;
                    var copy = Em.Instantiate(e);
                    model[copy] = me.Copy();
                    order.Add(copy);
                    break;
                case 7:
                    bool enabled = rng.Next(2) == 0;
                    // Called for pending entities too, but their model stays enabled, so Check
                    // expects the call to have no effect on them.
                    Em.SetEnabled(e, enabled);
                    if (!me.Pending)
                        me.Disabled = !enabled;
                    break;
                default:
                    if (me.Pos != null)
                    {
                        Em.SetComponent(e, TestTypes.Pos(v));
                        me.Pos = v;
                    }
                    if (me.Hp != null)
                    {
                        // Health is written through a lookup and Position through SetComponent, so
                        // both write paths are covered.
                        Em.GetComponentLookup<Health>()[e] = new Health { Value = v };
                        me.Hp = v;
                    }
                    break;
            }
            // Steps that create an entity continue before reaching this, so the start phase goes
            // unchecked; the call after the loop covers the final state.
            if (step % 250 == 0)
                Check(model, dead);
        }
        Check(model, dead);

        // Remembers the handle, so Check can prove it stays dead even when a newer entity takes
        // its slot.
        void Free(Entity gone)
        {
            model.Remove(gone);
            dead.Add(gone);
        }
    }

    /// <summary>
    /// The ??= branches keep existing state, matching an add of a component that is already
    /// present; Position and Health take the new value.
    /// </summary>
    private static void AddToModel(Model m, int type, int v)
    {
        if (type == ComponentType.Of<Position>().TypeIndex)
            m.Pos = v;
        else if (type == ComponentType.Of<Health>().TypeIndex)
            m.Hp = v;
        else if (type == ComponentType.Of<Marked>().TypeIndex)
            m.Marked = true;
        else if (type == ComponentType.Of<Armed>().TypeIndex)
            m.ArmedOn ??= true;
        else if (type == ComponentType.Of<Score>().TypeIndex)
            m.Scores ??= [];
        else
            m.Resources ??= [];
    }

    private static void RemoveFromModel(Model m, int type)
    {
        if (type == ComponentType.Of<Position>().TypeIndex)
            m.Pos = null;
        else if (type == ComponentType.Of<Health>().TypeIndex)
            m.Hp = null;
        else if (type == ComponentType.Of<Marked>().TypeIndex)
            m.Marked = false;
        else if (type == ComponentType.Of<Armed>().TypeIndex)
            m.ArmedOn = null;
        else if (type == ComponentType.Of<Score>().TypeIndex)
            m.Scores = null;
        else
            m.Resources = null;
    }

    /// <summary>
    /// Compares each entity directly first and through queries second, so a failure in the second
    /// half points at query matching and not at stored data.
    /// </summary>
    private void Check(Dictionary<Entity, Model> model, List<Entity> dead)
    {
        Assert.Equal(model.Count + BuiltInEntities, Em.EntityCount);
        Assert.All(dead, d => Assert.False(Em.Exists(d)));
        foreach (var (e, m) in model)
        {
            Assert.True(Em.Exists(e));
            // The model keeps just X as an integer; values stay below 1000, so the cast from float
            // is exact.
            Assert.Equal(m.Pos, Em.TryGetComponent<Position>(e, out var p) ? (int)p.X : null);
            Assert.Equal(m.Hp, Em.TryGetComponent<Health>(e, out var h) ? h.Value : null);
            Assert.Equal(m.Marked, Em.HasComponent<Marked>(e));
            Assert.Equal(m.ArmedOn, Em.HasComponent<Armed>(e) ? Em.IsComponentEnabled<Armed>(e) : null);
            Assert.Equal(m.Disabled, !Em.IsEnabled(e));
            Assert.Equal(m.Scores, Em.HasBuffer<Score>(e) ? [.. Em.GetBuffer<Score>(e).AsSpan().ToArray().Select(s => s.Value)] : null);
            Assert.Equal(m.Resources, Em.HasBuffer<Resource>(e) ? [.. Em.GetBuffer<Resource>(e).AsSpan().ToArray().Select(s => s.Handle)] : null);
        }
        // Queries without options skip disabled entities. Pending ones hold nothing but Resource,
        // so they could not match the three queries below anyway.
        var visible = model.Where(x => !x.Value.Disabled && !x.Value.Pending).ToList();
        Expect(Em.CreateQuery().WithAll<Armed>().Build(), visible.Where(x => x.Value.ArmedOn == true));
        // An entity whose Armed is present but disabled passes WithNone, hence the test against
        // true and not against null.
        Expect(Em.CreateQuery().WithAll<Position>().WithNone<Armed, Marked>().Build(),
            visible.Where(x => x.Value.Pos != null && x.Value.ArmedOn != true && !x.Value.Marked));
        Expect(Em.CreateQuery().WithAny<Health, Score>().Build(), visible.Where(x => x.Value.Hp != null || x.Value.Scores != null));
        // Pending entities are expected here, as they still own their Resource buffer.
        Expect(Em.CreateQuery().WithAll<Resource>().WithOptions(EntityQueryOptions.IncludeDisabled).Build(), model.Where(x => x.Value.Resources != null));
        Expect(Em.CreateQuery().WithAll<Score>().WithOptions(EntityQueryOptions.IncludeDisabled).Build(), model.Where(x => x.Value.Scores != null));
    }

    /// <summary>
    /// The length is compared as well as the set because a set would hide an entity returned twice.
    /// </summary>
    private static void Expect(EntityQuery query, IEnumerable<KeyValuePair<Entity, Model>> expected)
    {
        var want = expected.Select(x => x.Key).ToHashSet();
        var got = query.ToEntityArray();
        Assert.Equal(want.Count, got.Length);
        Assert.True(want.SetEquals(got));
        Assert.Equal(want.Count, query.CalculateEntityCount());
    }

    private const int kStartEntities = 3 * Archetype.kMinChunkRows;

    // The command buffer systems keep one singleton entity each.
    private const int BuiltInEntities = 2;
}
