namespace ReefAir.Game.CrossPromo;

/// <summary>The package bridge's state for one host (see <see cref="JarLoader"/>).</summary>
public sealed class JarLoaderState
{
    /// <summary>Whether the bridge writes its messages to the log; nothing in the game turns it on.</summary>
    public bool LoggingEnabled { get; set; }

    /// <summary>A <see cref="JarLoader"/> component exists.</summary>
    public bool ScriptReady { get; internal set; }

    public object? ActivityContext { get; internal set; }

    public object? JavaClass { get; internal set; }

    /// <summary>The one component; any other removes itself.</summary>
    internal JarLoader? Owner { get; set; }
}
