using System.Reflection;

namespace ReefAir.Engine.SceneData;

/// <summary>One field or property as scene data sees it; <see cref="Refusal"/> is why it may not be set, or null.</summary>
internal sealed record SceneMember(string Name, Type Type, FieldInfo? Field, PropertyInfo? Property, string? Refusal)
{
    /// <summary>The range the member's value must lie in, when it declares one.</summary>
    public SceneRangeAttribute? Range { get; } = ((MemberInfo?)Field ?? Property)?.GetCustomAttribute<SceneRangeAttribute>(inherit: true);

    /// <summary>Stores <paramref name="value"/>; a property setter that throws is reported by the caller.</summary>
    public void Set(object target, object? value)
    {
        if (Field is not null) Field.SetValue(target, value);
        else Property!.SetValue(target, value);
    }
}
