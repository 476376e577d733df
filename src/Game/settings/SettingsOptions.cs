/*
 * Turns command-line text into a store key and an integer value for a player setting. TryParse
 * splits the text at "=", then matches names starting with "Key." against the store keys of
 * KeyBindings and looks up the others in Settings. Nothing here changes a setting: With returns a
 * new dictionary, so several options can be added up one by one.
 */
namespace MotoPatrol.Game;

/// <summary>Reads player settings given on the command line.</summary>
public static class SettingsOptions
{
    /// <summary>Reads "NAME=VALUE": a setting by its key with a number or a choice, or a key binding with a key's name.</summary>
    public static bool TryParse(string text, out string key, out int value, out string? problem)
    {
        key = "";
        value = 0;
        problem = null;
        int eq = text.IndexOf('=', StringComparison.Ordinal);
        // The first "=" splits the text, so the value may contain another. Text without one (-1),
        // "=5" (0) and "Name=" fail with problem still null; later failures set a message.
        if (eq <= 0 || eq == text.Length - 1)
        {
            return false;
        }

        string name = text[..eq].Trim();
        string raw = text[(eq + 1)..].Trim();
        if (name.StartsWith("Key.", StringComparison.OrdinalIgnoreCase))
        {
            BindingAction? action = null;
            int slot = -1;
            foreach (BindingAction a in KeyBindings.All)
            {
                for (int s = 0; s < 2; s++)
                {
                    if (string.Equals(KeyBindings.StoreKey(a, s), name, StringComparison.OrdinalIgnoreCase))
                    {
                        action = a;
                        slot = s;
                    }
                }
            }

            if (action is null)
            {
                problem = $"no key binding is called {name}";
                return false;
            }

            // Enum.TryParse also accepts digits, so IsDefined turns away a number that names no
            // key.
            if (!Enum.TryParse(raw, ignoreCase: true, out Engine.Key k) || !Enum.IsDefined(k) || Array.IndexOf(KeyBindings.Reserved, k) >= 0)
            {
                problem = $"{raw} is not a key that can be bound";
                return false;
            }

            // The key is built again from the match, so the result has the store's own spelling
            // whatever case was typed.
            key = KeyBindings.StoreKey(action, slot);
            value = (int)k;
            return true;
        }

        Setting? setting = Settings.Find(name);
        if (setting is null)
        {
            problem = $"no setting is called {name}";
            return false;
        }

        if (!setting.TryParse(raw, out value))
        {
            problem = setting.Choices is not null
                ? $"{setting.Key} takes {string.Join(", ", setting.Choices)}"
                : $"{setting.Key} takes {setting.Min} to {setting.Max}";
            return false;
        }

        key = setting.Key;
        return true;
    }

    /// <summary>Reads a display mode: windowed, borderless or fullscreen.</summary>
    public static bool TryDisplay(string text, out int mode)
    {
        // Case is ignored; any other word leaves mode at -1 and returns false.
        mode = text.ToLowerInvariant() switch
        {
            "windowed" or "window" => 0,
            "borderless" => 1,
            "fullscreen" or "exclusive" => 2,
            _ => -1,
        };
        return mode >= 0;
    }

    /// <summary>A copy of <paramref name="values"/> with one more value.</summary>
    public static IReadOnlyDictionary<string, int> With(IReadOnlyDictionary<string, int> values, string key, int value) =>
        new Dictionary<string, int>(values, StringComparer.Ordinal) { [key] = value };
}
