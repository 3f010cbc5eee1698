namespace ReefAir.Engine.SceneData;

/// <summary>Marks a private field that scene files may set (tuning that is the component's own business).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SceneFieldAttribute : Attribute;
