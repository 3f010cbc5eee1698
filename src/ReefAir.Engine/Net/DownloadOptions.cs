namespace ReefAir.Engine.Net;

[Flags]
public enum DownloadOptions
{
    None = 0,

    /// <summary>Refuse local file addresses: for addresses that come from outside (a feed), so a remote
    /// document cannot make the game read files of the player's machine.</summary>
    NetworkOnly = 1,

    /// <summary>Decode the bytes as an image off the main thread; bytes that are no image make the download fail.</summary>
    DecodeImage = 2,
}
