namespace ReefAir.Engine.Input;

/// <summary>One control bound to two places (or to a key the game keeps for itself).</summary>
/// <param name="Source">The control.</param>
/// <param name="First">Axis and direction of the first use ("Roll+"), or the game's own use of a reserved key.</param>
/// <param name="Second">Axis and direction of the other use.</param>
public readonly record struct BindingConflict(InputSource Source, string First, string Second);

public static class BindingConflicts
{
    /// <summary>
    /// Every control used more than once among the axes' bindings, and every binding of a key in
    /// <paramref name="reserved"/> (with what the game uses it for). A pad axis pushed one way and the
    /// same axis pushed the other way are two controls.
    /// </summary>
    public static List<BindingConflict> Find(InputAxes axes, IReadOnlyDictionary<Key, string>? reserved = null)
    {
        var seen = new Dictionary<InputSource, string>();
        var found = new List<BindingConflict>();
        foreach (var d in axes.Definitions)
        {
            var b = axes.GetBinding(d.Name)!;
            Note(b.Positive, d.Name + "+");
            Note(b.Negative, d.Name + "-");
        }
        return found;

        void Note(InputSource[] sources, string use)
        {
            foreach (var s in sources)
            {
                if (reserved is not null && s.Kind == InputSourceKind.Key && reserved.TryGetValue((Key)s.Code, out var game))
                    found.Add(new BindingConflict(s, game, use));
                if (seen.TryGetValue(s, out var first)) found.Add(new BindingConflict(s, first, use));
                else seen[s] = use;
            }
        }
    }

    /// <summary>True when <paramref name="source"/> takes part in one of <paramref name="conflicts"/>.</summary>
    public static bool Involves(List<BindingConflict> conflicts, InputSource source)
    {
        foreach (var c in conflicts)
            if (c.Source == source) return true;
        return false;
    }
}
