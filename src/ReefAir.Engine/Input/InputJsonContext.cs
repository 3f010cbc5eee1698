using System.Text.Json.Serialization;

namespace ReefAir.Engine.Input;

/// <summary>
/// Serializer metadata for the input settings file and the stored bindings, generated at compile time:
/// reading the axis file through the reflection-based serializer cost about 100 ms of warm-up in a fresh
/// process, every start. The options stay with their readers (which add the enum converter); this only
/// supplies the type information.
/// </summary>
[JsonSerializable(typeof(AxisDefinition))]
[JsonSerializable(typeof(AxisBinding.Stored))]
internal sealed partial class InputJsonContext : JsonSerializerContext;
