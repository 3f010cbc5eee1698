using System.Globalization;
using ReefAir.Engine.Logging;
using ReefAir.Engine.Storage;

namespace ReefAir.Engine.Tests.Storage;

/// <summary>
/// The child process of the crash test, "settings-writer FILE": writes settings in a loop until it is killed
/// and prints the number of each step once all of that step's setters have returned (so the step is committed).
/// </summary>
public static class SettingsWriterChild
{
    public const string Command = "settings-writer";

    public static int Run(string file)
    {
        Log.ToStandardError = false;
        var store = new SettingsStore(file);
        for (var i = 0; ; i++)
        {
            WriteStep(store, i);
            Console.Out.WriteLine(i.ToString(CultureInfo.InvariantCulture));
            Console.Out.Flush();
        }
    }

    /// <summary>Step i: one new key of the step's type, then the running counter.</summary>
    public static void WriteStep(ISettingsStore store, int i)
    {
        switch (i % 3)
        {
            case 0: store.SetInt(Key(i), ExpectedInt(i)); break;
            case 1: store.SetFloat(Key(i), ExpectedFloat(i)); break;
            default: store.SetString(Key(i), ExpectedText(i)); break;
        }
        store.SetInt("last", i);
    }

    public static string Key(int i) => $"k{i}";

    public static int ExpectedInt(int i) => i * 7919;

    public static float ExpectedFloat(int i) => i / 3f;

    public static string ExpectedText(int i) => $"step {i} ✈";

    public static bool HasStep(ISettingsStore store, int i) => (i % 3) switch
    {
        0 => store.GetInt(Key(i), -1) == ExpectedInt(i),
        1 => BitConverter.SingleToInt32Bits(store.GetFloat(Key(i), -1f)) == BitConverter.SingleToInt32Bits(ExpectedFloat(i)),
        _ => store.GetString(Key(i), "") == ExpectedText(i),
    };
}
