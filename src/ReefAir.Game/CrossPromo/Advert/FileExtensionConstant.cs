/*
 * Names the feed suffixes as compile-time constants, because attribute arguments such as
 * FileExtension's descriptions must be constant.
 */
namespace QEV2.Constants;

/// <summary>The feed addresses' file extensions.</summary>
public static class FileExtensionConstant
{
#pragma warning disable CA1707 // the constants keep their given names
    public const string XML_FORMAT = ".xml";
    public const string JSON_FORMAT = ".json";
#pragma warning restore CA1707
}
