using System.ComponentModel;

namespace QEV2.Enums;

/// <summary>The advert size requested; with the store it makes the feed's number (<c>Banner</c> with <c>GooglePlay</c> is feed 3).</summary>
public enum AdSize
{
    None = -1,
    Banner = 0,
    Square = 4,
}

/// <summary>The feed's format; the description is the file extension of the feed address.</summary>
public enum FileExtension
{
    [Description("Default")] Default = 0,
    [Description(Constants.FileExtensionConstant.XML_FORMAT)] Xml = 1,
    [Description(Constants.FileExtensionConstant.JSON_FORMAT)] Json = 2,
}

/// <summary>The store whose feed is requested; <c>None</c> turns random adverts off.</summary>
public enum Store
{
    None = 0,
    Itunes = 1,
    Amazon = 2,
    GooglePlay = 3,
}

/// <summary>Where the game runs, for the advert client's self-skip (Android package name, iOS store id).</summary>
public enum DevicePlatform
{
    Desktop = 0,
    Android = 1,
    IOS = 2,
}
