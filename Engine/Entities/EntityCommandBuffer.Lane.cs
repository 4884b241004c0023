/*
 * Holds what a command buffer records and turns it back into entity manager calls at playback. A
 * Lane appends small commands, while their values, buffers and managed objects go to per-type
 * stores found by component type id. The owner later walks the commands and passes those that
 * carry data to the store's Apply, which swaps placeholder entities for real ones through
 * PlaybackRemap. Begin must run before the first Resolve or Map; Reset empties a store but keeps
 * its arrays for the next recording.
 */
using System.Runtime.CompilerServices;

namespace Engine.Entities;

public sealed partial class EntityCommandBuffer
{
    /// <summary>The commands one thread recorded, with their values stored per component type.</summary>
    internal sealed class Lane(EntityCommandBuffer owner)
    {
        public Command[] Commands = new Command[64];
        public int Count;
        public TypedCommands?[] Typed = new TypedCommands?[64];
        public readonly List<EntityArchetype> Archetypes = [];

        /// <summary>
        /// What payload means depends on op: an index into Archetypes or the type's store, a 0 or 1
        /// switch, or for Instantiate the placeholder number less one (placeholder -3 gives 2). The
        /// ticket comes from a counter all lanes share, so playback can order equal sort keys
        /// across threads.
        /// </summary>
        public Entity Record(Op op, Entity e, int type = 0, int payload = 0, int sortKey = 0)
        {
            if (Count == Commands.Length)
                Array.Resize(ref Commands, Count * 2);
            Commands[Count++] = new Command { Op = op, Entity = e, Type = type, Payload = payload, SortKey = sortKey, Ticket = owner.NextTicket() };
            return e;
        }

        public void Reserve(int commands)
        {
            if (Commands.Length < commands)
                Array.Resize(ref Commands, commands);
        }

        public void ReserveValues<T>(int values)
            where T : struct => TypedFor<T>(ComponentTypes.IdOf<T>()).Reserve(values);

        public void ReserveBuffers<T>(int buffers)
            where T : struct => TypedFor<T>(ComponentTypes.IdOf<T>()).ReserveBuffers(buffers);

        public void RecordValue<T>(Op op, Entity e, T value, int sortKey = 0)
            where T : struct
        {
            int t = ComponentTypes.IdOf<T>();
            Record(op, e, t, TypedFor<T>(t).Add(value), sortKey);
        }

        /// <summary>
        /// The command keeps only the slot, so the caller may go on filling the returned buffer;
        /// playback copies what it holds by then.
        /// </summary>
        public DynamicBuffer<T> RecordBuffer<T>(Entity e)
            where T : struct
        {
            int t = ComponentTypes.IdOf<T>();
            var buffer = TypedFor<T>(t).NewBuffer(out int slot);
            Record(Op.SetBuffer, e, t, slot);
            return buffer;
        }

        public void RecordManaged<T>(Entity e, T value)
            where T : class
        {
            int t = ComponentTypes.IdOf<T>();
            // Unsafe.As skips the type check. That holds because an id belongs to one type, and
            // the class constraint here and the struct constraint on TypedFor keep both store
            // kinds out of one entry.
            var typed = Unsafe.As<ManagedCommands<T>>(Slot(t) ??= new ManagedCommands<T>());
            Record(Op.AddManaged, e, t, typed.Add(value));
        }

        public int AddArchetype(EntityArchetype archetype)
        {
            Archetypes.Add(archetype);
            return Archetypes.Count - 1;
        }

        public void Clear()
        {
            Count = 0;
            Archetypes.Clear();
            foreach (var typed in Typed)
                typed?.Reset();
        }

        private TypedCommands<T> TypedFor<T>(int t)
            where T : struct => Unsafe.As<TypedCommands<T>>(Slot(t) ??= new TypedCommands<T>());

        /// <summary>
        /// Returns a reference so that callers can fill an empty entry with ??=; a later resize
        /// would leave it pointing into the old array. From 64 entries, id 64 grows the array to
        /// 128, id 200 to 201.
        /// </summary>
        private ref TypedCommands? Slot(int t)
        {
            if (t >= Typed.Length)
                Array.Resize(ref Typed, Math.Max(t + 1, Typed.Length * 2));
            return ref Typed[t];
        }
    }

    /// <summary>The recorded values of one type, applied by generic code so nothing is boxed.</summary>
    internal abstract class TypedCommands
    {
        public abstract void Apply(EntityManager em, Op op, Entity target, int payload, EntityRemap remap);

        public abstract void Reset();
    }

    internal sealed class TypedCommands<T> : TypedCommands
        where T : struct
    {
        private readonly int[] _offsets = ComponentTypes.Info(ComponentTypes.IdOf<T>()).EntityOffsets;
        private readonly List<int> _slots = [];
        private T[] _values = new T[8];
        private int _count;
        private BufferStore<T>? _buffers;

        public void Reserve(int values)
        {
            if (_values.Length < values)
                Array.Resize(ref _values, values);
        }

        private BufferStore<T> Buffers => _buffers ??= new BufferStore<T>(ComponentTypes.Info(ComponentTypes.IdOf<T>()).BufferCapacity);

        public void ReserveBuffers(int buffers)
        {
            Buffers.Reserve(buffers, 0);
            _slots.EnsureCapacity(buffers);
        }

        public int Add(T value)
        {
            if (_count == _values.Length)
                Array.Resize(ref _values, _count * 2);
            _values[_count] = value;
            return _count++;
        }

        public DynamicBuffer<T> NewBuffer(out int slot)
        {
            var store = Buffers;
            slot = store.Allocate();
            _slots.Add(slot);
            return new DynamicBuffer<T>(store, slot);
        }

        public override void Apply(EntityManager em, Op op, Entity target, int payload, EntityRemap remap)
        {
            if (op == Op.SetBuffer)
            {
                var buffer = em.BufferOrAdd<T>(target);
                buffer.Clear();
                var items = _buffers!.Items(payload);
                for (int i = 0, n = _buffers.Length(payload); i < n; i++)
                    buffer.Add(Remapped(items[i], remap));
                return;
            }
            var value = Remapped(_values[payload], remap);
            switch (op)
            {
                case Op.AddValue:
                    em.AddComponent(target, value);
                    break;
                case Op.SetValue:
                    em.SetComponent(target, value);
                    break;
                case Op.Append:
                    em.BufferOrAdd<T>(target).Add(value);
                    break;
                default:
                    throw new InvalidOperationException($"Command {op} carries no {typeof(T).Name} value.");
            }
        }

        public override void Reset()
        {
            // Leftover references would keep their objects alive until overwritten. Plain values
            // can stay, since Add starts again at 0 and overwrites them.
            if (RuntimeHelpers.IsReferenceOrContainsReferences<T>())
                Array.Clear(_values, 0, _count);
            _count = 0;
            // Gives the slots back for later recordings. The list must be emptied afterwards, or
            // the next Reset would free them again.
            foreach (int slot in _slots)
                _buffers!.Free(slot);
            _slots.Clear();
        }

        /// <summary>
        /// Works on a copy, so the recorded value keeps its placeholders. One with no real entity
        /// yet stays in the result and raises SawUnresolved, and the owner then revisits the
        /// component after all commands have run.
        /// </summary>
        private T Remapped(T value, EntityRemap remap)
        {
            if (_offsets.Length > 0)
                remap.RemapFields(ref value, _offsets);
            return value;
        }
    }

    internal sealed class ManagedCommands<T> : TypedCommands
        where T : class
    {
        private T[] _values = new T[4];
        private int _count;

        public int Add(T value)
        {
            if (_count == _values.Length)
                Array.Resize(ref _values, _count * 2);
            _values[_count] = value;
            return _count++;
        }

        /// <summary>
        /// Hands over the recorded reference itself; remap is not consulted, as entity offsets are
        /// collected only for structs.
        /// </summary>
        public override void Apply(EntityManager em, Op op, Entity target, int payload, EntityRemap remap) =>
            em.SetManagedOrAdd(target, _values[payload]);

        public override void Reset()
        {
            Array.Clear(_values, 0, _count);
            _count = 0;
        }
    }

    /// <summary>Placeholder -> real entity, filled as the creating commands play back.</summary>
    private sealed class PlaybackRemap : EntityRemap
    {
        /// <summary>
        /// Indexed by the negated placeholder index. Placeholders count down from -1, so entry 0
        /// stays unused and n of them need n + 1 entries.
        /// </summary>
        private Entity[] _resolved = new Entity[64];

        public bool SawUnresolved;

        public void Reserve(int placeholders)
        {
            if (_resolved.Length <= placeholders)
                _resolved = new Entity[placeholders + 1];
        }

        /// <summary>
        /// Placeholder numbers restart for each recording, so entries left from the last playback
        /// must be wiped or they would answer for new placeholders. With 64 entries, 63
        /// placeholders fit; 64 grow the array to 128.
        /// </summary>
        public void Begin(int placeholders)
        {
            // Grown by doubling: a buffer whose batches keep growing a little allocates only now and then.
            if (_resolved.Length <= placeholders)
                _resolved = new Entity[Math.Max(placeholders + 1, _resolved.Length * 2)];
            else
                Array.Clear(_resolved, 0, placeholders + 1);
        }

        public void Resolve(Entity placeholder, Entity real) => _resolved[-placeholder.Index] = real;

        /// <summary>
        /// A Null entry means not created yet: the placeholder then comes back unchanged, and the
        /// flag stays set until the owner resets it.
        /// </summary>
        public override Entity Map(Entity e)
        {
            if (!e.IsDeferred)
                return e;
            int k = -e.Index;
            if (k < _resolved.Length && !_resolved[k].IsNull)
                return _resolved[k];
            SawUnresolved = true;
            return e;
        }
    }
}
