namespace ReefAir.Engine.Storage;

/// <summary>The desktop family whose folder conventions apply.</summary>
public enum HostPlatform
{
    Linux,
    Windows,
    MacOS,
}
