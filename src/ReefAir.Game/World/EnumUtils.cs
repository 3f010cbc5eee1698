using System.ComponentModel;
using System.Reflection;
using ReefAir.Engine.Logging;

namespace Brindle.EnumsExtensions;

/// <summary>Description texts of enumeration values (the words the advert client puts into its feed addresses).</summary>
public static class EnumUtils
{
    /// <summary>
    /// The <see cref="DescriptionAttribute"/> text of <paramref name="en"/>'s member, or its name when the
    /// member has none. Never throws: a failed lookup is logged and gives the name.
    /// </summary>
    public static string GetDescription(Enum en)
    {
        var name = en.ToString();
        try
        {
            var member = en.GetType().GetField(name, BindingFlags.Public | BindingFlags.Static);
            var description = member?.GetCustomAttribute<DescriptionAttribute>(inherit: false);
            return description?.Description ?? name;
        }
        catch (Exception ex) when (ex is AmbiguousMatchException or TypeLoadException or CustomAttributeFormatException or InvalidOperationException)
        {
            Log.Write(ex.Message);
            return name;
        }
    }
}
