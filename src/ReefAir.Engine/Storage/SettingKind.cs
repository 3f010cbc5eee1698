/*
 * Says which SettingValue field holds the value and which file section stores it.
 */
namespace ReefAir.Engine.Storage;

internal enum SettingKind : byte
{
    Int,
    Float,
    Text,
}
