using System.Globalization;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Store;

namespace TorqueTown;

/// <summary>Reads and changes the progress store from the command line.</summary>
/// <remarks>
/// Reading (<c>list</c>, <c>get</c>) creates, repairs and locks nothing, so it also works while the game runs
/// (it shows what the game has saved so far). Changing (<c>set</c>) takes the save's lock and is refused while
/// the game holds it: the game would not see the change and would write over it.
/// </remarks>
internal static class PrefsTool
{
    public static int Run(CommandLine command, string path, Log log)
    {
        switch (command.PrefsCommand)
        {
            case "list":
            {
                using var store = PreferencesStore.ReadOnly(path, log);
                foreach (var (key, value) in store.Snapshot())
                {
                    Console.WriteLine($"{key}\t{value}");
                }
                return 0;
            }
            case "get":
            {
                using var store = PreferencesStore.ReadOnly(path, log);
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
                return Set(command.PrefsArguments[0], command.PrefsArguments[1], path, log);
        }
    }

    private static int Set(string key, string text, string path, Log log)
    {
        var value = PreferenceValue.Of(text);
        // Spaces around a number (a pasted "50000 ") still make a number: stored as a text, the game would read 0.
        var trimmed = text.Trim();
        if (LooksLikeInteger(trimmed))
        {
            // The game reads whole numbers as 32-bit integers: a larger one would be stored as a text it reads as 0.
            if (!int.TryParse(trimmed, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var number))
            {
                Console.Error.WriteLine($"TorqueTown: prefs set {key} {text}: a whole number the game reads lies between {int.MinValue} and {int.MaxValue}; nothing was changed");
                return 2;
            }
            value = PreferenceValue.Of(number);
        }

        PreferencesStore store;
        try
        {
            store = PreferencesStore.Open(path, log);
        }
        catch (SaveInUseException)
        {
            Console.Error.WriteLine($"TorqueTown: the game is running with the save {path}; close it before changing the save (nothing was changed)");
            return CommandLine.SaveInUseExitCode;
        }
        catch (UnsafePathException ex)
        {
            Console.Error.WriteLine($"TorqueTown: the save's lock cannot be used: {ex.Message} Remove it and start again (nothing was changed)");
            return 2;
        }
        using (store)
        {
            if (!store.IsPersistent)
            {
                Console.Error.WriteLine($"TorqueTown: the save {path} cannot be written (see above); nothing was changed");
                return 1;
            }
            if (value.Kind == PreferenceKind.Integer)
            {
                store.SetInt(key, value.Integer);
            }
            else
            {
                store.SetString(key, value.Text);
            }
            store.Flush();
            if (store.SaveFailing)
            {
                Console.Error.WriteLine($"TorqueTown: the change could not be saved to {path} (see above)");
                return 1;
            }
        }
        return 0;
    }

    /// <summary>An optional sign and ASCII digits only: what the game means by a whole number.</summary>
    private static bool LooksLikeInteger(string text)
    {
        var digits = text.AsSpan(text.Length > 0 && text[0] is '+' or '-' ? 1 : 0);
        if (digits.IsEmpty)
        {
            return false;
        }
        foreach (var ch in digits)
        {
            if (ch is < '0' or > '9')
            {
                return false;
            }
        }
        return true;
    }
}
