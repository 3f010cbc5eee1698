using ReefAir.Engine.Logging;
using ReefAir.Engine.Storage;

namespace ReefAir.Engine.Input;

/// <summary>
/// Keeps the player's bindings in the settings store, one text per axis under "Controls." + the axis name.
/// An axis the player never changed has no key; a stored text that cannot be used (malformed, a control
/// this version does not know, a value out of range) gives that axis alone its default, and is left in the
/// store untouched in case a newer version of the game wrote it.
/// </summary>
public static class BindingStore
{
    public const string KeyPrefix = "Controls.";

    public static string KeyOf(string axis) => KeyPrefix + axis;

    /// <summary>Puts the stored binding (or the default) in use for every defined axis.</summary>
    public static void Load(InputAxes axes, ISettingsStore store)
    {
        foreach (var d in axes.Definitions)
        {
            var key = KeyOf(d.Name);
            var binding = axes.DefaultBinding(d.Name)!;
            if (store.HasKey(key))
            {
                var text = store.GetString(key, "");
                if (AxisBinding.FromText(d.Name, text, out var error) is { } stored) binding = stored;
                else Log.Write($"Controls: the stored binding of \"{d.Name}\" cannot be used ({error}); using the default for that axis.");
            }
            axes.SetBinding(binding);
        }
    }

    /// <summary>Puts <paramref name="binding"/> in use and stores it; a binding equal to the default removes the key.</summary>
    public static void Save(InputAxes axes, ISettingsStore store, AxisBinding binding)
    {
        if (!axes.SetBinding(binding)) return;
        var key = KeyOf(binding.Axis);
        if (axes.DefaultBinding(binding.Axis) is { } d && d.SameAs(binding))
        {
            if (store.HasKey(key)) store.DeleteKey(key);
            return;
        }
        store.SetString(key, binding.ToText());
    }

    /// <summary>Every axis back to the input settings file's binding, and nothing left in the store.</summary>
    public static void ResetAll(InputAxes axes, ISettingsStore store)
    {
        foreach (var d in axes.Definitions) Save(axes, store, axes.DefaultBinding(d.Name)!);
    }
}
