using System.Globalization;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Store;

namespace TorqueTown;

/// <summary>Reads and changes the progress store from the command line.</summary>
internal static class PrefsTool
{
    public static int Run(CommandLine command, string path, Log log)
    {
        using var store = PreferencesStore.Open(path, log);
        switch (command.PrefsCommand)
        {
            case "list":
                foreach (var (key, value) in store.Snapshot())
                {
                    Console.WriteLine($"{key}\t{value}");
                }
                return 0;
            case "get":
            {
                var key = command.PrefsArguments[0];
                if (!store.TryGet(key, out var value))
                {
                    Console.Error.WriteLine($"TorqueTown: there is no key \"{key}\" in {path}");
                    return 1;
                }
                Console.WriteLine(value.ToString());
                return 0;
            }
            default:
            {
                var key = command.PrefsArguments[0];
                var text = command.PrefsArguments[1];
                if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var number))
                {
                    store.SetInt(key, number);
                }
                else
                {
                    store.SetString(key, text);
                }
                store.Flush();
                return 0;
            }
        }
    }
}
