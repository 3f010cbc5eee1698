using System.Text.Json;

namespace ReefAir.Engine.SceneData;

/// <summary>A JSON value with the file and path it came from, so a fault found later (after template merging) still points at its source.</summary>
internal readonly record struct Located(JsonElement Value, string File, string Path);
