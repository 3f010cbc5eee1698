namespace ReefAir.Engine.SceneData;

/// <summary>
/// Lets scene files set a non-public field or property. Tuning values are private to their component
/// (nothing else may change them at run time) yet belong to the scene, so the loader needs this opt-in;
/// without it a private member stays out of reach and a file naming it is an error.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, AllowMultiple = false, Inherited = true)]
public sealed class SceneFieldAttribute : Attribute;
