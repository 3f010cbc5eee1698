using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;
using Jitter2.Collision;
using ReefAir.Engine.Logging;

namespace ReefAir.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>Slots of the pair table per contact pair the scene's bodies may hold at once: the table grows
    /// to Jitter2's 16,384 slots once it is half full, so this leaves room for four times the expected pairs.</summary>
    private const int PairTableSlotsPerPair = 8;

    private const int PairTableMinSlots = 256;

    private PairTable? pairTable;

    /// <summary>
    /// Sizes Jitter2's table of potential pairs for <paramref name="pairs"/> contact pairs (the scene's bodies'
    /// colliders at once). Installed at once while the table is empty, otherwise at the first step it empties.
    /// </summary>
    private void SizePairTable(int pairs)
    {
        if (pairTable is null) return;
        var slots = (int)BitOperations.RoundUpToPowerOf2((uint)Math.Clamp(pairs * PairTableSlotsPerPair, PairTableMinSlots, PairTable.LibraryMinimum));
        pairTable.Reserve(slots);
        pairTable.InstallIfEmpty();
    }

    /// <summary>
    /// Jitter2 keeps the broad phase's potential pairs in an open-addressed table of at least 16,384 slots and
    /// walks every slot each step to find the pairs to collide: 11 µs of a 12 µs step for one body in the
    /// air, with not one pair in the table (measured). Our scenes hold a few dozen pairs at most (127 at the
    /// most on any route), so the table is swapped for one sized to the scene, through the library's own
    /// fields (it offers no setting). Jitter2 still grows it itself when it fills (to its own minimum), and it
    /// is swapped back once it is empty again, so a rare crowd of pairs costs one growth, not the rest of the
    /// session. The fields are looked up once by name: should a Jitter2 update rename them, the table is left
    /// as Jitter2 makes it and one line is logged.
    /// </summary>
    private sealed class PairTable
    {
        /// <summary>The library's smallest table, which it grows to from any smaller one.</summary>
        public const int LibraryMinimum = 16384;

        private readonly DynamicTree tree;
        private readonly object set;
        private readonly Func<object, Array> getSlots;
        private readonly Action<object, Array> setSlots;
        private readonly Action<object, int> setCount;
        private readonly Type pairType;
        private Array? own;

        private PairTable(DynamicTree tree, object set, Type pairType, Func<object, Array> getSlots, Action<object, Array> setSlots, Action<object, int> setCount)
        {
            this.setCount = setCount;
            this.tree = tree;
            this.set = set;
            this.pairType = pairType;
            this.getSlots = getSlots;
            this.setSlots = setSlots;
        }

        public static PairTable? TryCreate(DynamicTree tree)
        {
            const BindingFlags Fields = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
            var pairsField = typeof(DynamicTree).GetField("potentialPairs", Fields);
            var set = pairsField?.GetValue(tree);
            var slotsField = set?.GetType().GetField("Slots", Fields);
            var countField = set?.GetType().GetField("count", Fields);
            if (set is null || slotsField is null || !slotsField.FieldType.IsArray || slotsField.FieldType.GetElementType() is not { } pairType
                || countField?.FieldType != typeof(int))
            {
                Log.Write("Physics: Jitter2's pair table was not found; it keeps its own size (about 11 µs more per physics step).");
                return null;
            }
            var target = Expression.Parameter(typeof(object));
            var value = Expression.Parameter(typeof(Array));
            var typed = Expression.Field(Expression.Convert(target, set.GetType()), slotsField);
            var get = Expression.Lambda<Func<object, Array>>(Expression.Convert(typed, typeof(Array)), target).Compile();
            var put = Expression.Lambda<Action<object, Array>>(Expression.Assign(typed, Expression.Convert(value, slotsField.FieldType)), target, value).Compile();
            var n = Expression.Parameter(typeof(int));
            var count = Expression.Field(Expression.Convert(target, set.GetType()), countField);
            var putCount = Expression.Lambda<Action<object, int>>(Expression.Assign(count, n), target, n).Compile();
            return new PairTable(tree, set, pairType, get, put, putCount);
        }

        /// <summary>Makes the table to install: <paramref name="slots"/> (a power of two) empty slots.</summary>
        public void Reserve(int slots)
        {
            if (own is not null && own.Length == slots) return;
            own = Array.CreateInstance(pairType, slots);
        }

        /// <summary>Puts an empty table of <paramref name="slots"/> in place, dropping every pair in the one in use:
        /// only for a tree whose pairs are all stale (its proxies are gone).</summary>
        public void ReplaceWithEmpty(int slots)
        {
            Reserve(slots);
            Array.Clear(own!);
            setSlots(set, own!);
            setCount(set, 0);
        }

        /// <summary>Puts the reserved table in place when the one in use is another and holds no pair. Ours is kept
        /// while the library works in a larger one of its own, so swapping back allocates nothing.</summary>
        public void InstallIfEmpty()
        {
            if (own is null) return;
            var info = tree.HashSetInfo;
            if (info.Count != 0 || info.TotalSize == own.Length) return;
            var current = getSlots(set);
            if (ReferenceEquals(current, own)) return;
            Array.Clear(own);
            setSlots(set, own);
        }
    }
}
