/*
 * Loads GLSL text from the executing assembly's embedded resources, reading it afresh on each
 * call; a name with no matching resource throws InvalidOperationException rather than returning
 * null.
 */
using System.Reflection;

namespace ReefAir.Engine.Raylib;

/// <summary>The GLSL sources embedded from assets/shaders.</summary>
internal static class ShaderSource
{
    public static string Get(string fileName)
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream("shaders/" + fileName)
            ?? throw new InvalidOperationException($"Shader '{fileName}' is not embedded in the backend.");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
