using System.Globalization;
using ReefAir.Engine.Logging;
using ReefAir.Engine.Storage;

namespace ReefAir.Engine.Tests.Storage;

/// <summary>
/// The child process "settings-keys FILE PREFIX ROUNDS": a second copy of the game. Each round sets the
/// ten keys PREFIX0..PREFIX9 to the round's number; at the end it prints "failures N", the number of
/// setters that returned with a save error.
/// </summary>
public static class SettingsKeysChild
{
    public const string Command = "settings-keys";

    public const int Keys = 10;

    public static int Run(string[] args)
    {
        if (args is not [var file, var prefix, var roundsText]) return 2;
        Log.ToStandardError = false;
        var rounds = int.Parse(roundsText, CultureInfo.InvariantCulture);
        var store = new SettingsStore(file);
        var failures = 0;
        for (var round = 0; round < rounds; round++)
        {
            for (var k = 0; k < Keys; k++)
            {
                store.SetInt(Key(prefix, k), round);
                if (store.SaveError is not null) failures++;
            }
        }
        Console.Out.WriteLine($"failures {failures}");
        return 0;
    }

    public static string Key(string prefix, int k) => prefix + k.ToString(CultureInfo.InvariantCulture);
}
