namespace MotoPatrol.Game;

public sealed partial class IAS_Manager
{
    /// <summary>Prefixes of the maker's package identifiers, asked of the package lister in this order.</summary>
    public static readonly string[] MakerPrefixes = ["com.morrowquill.", "com.plom7."];

    /// <summary>Refreshes <see cref="InstalledApps"/> from the package lister plug-in.</summary>
    public void UpdateInstalledPackages()
    {
        InstalledApps.Clear();
        DebugLog("Updating Installed packages!");
        var answers = new string[MakerPrefixes.Length];
        bool any = false;
        for (int i = 0; i < MakerPrefixes.Length; i++)
        {
            answers[i] = JarLoader.GetPackageList(Engine, MakerPrefixes[i]);
            any |= !string.IsNullOrEmpty(answers[i]);
        }

        if (!any)
        {
            DebugLog("Installed package list was null or empty!");
            return;
        }

        foreach (string answer in answers)
        {
            if (string.IsNullOrEmpty(answer))
            {
                continue;
            }

            List<string> entries = ParsePackageList(answer);
            if (entries.Count == 0)
            {
                Log.Debug("Installed package array length was 0");
                continue;
            }

            InstalledApps.AddRange(entries);
        }
    }

    /// <summary>
    /// Reads the package lister's answer: identifiers separated by ","; white space around the
    /// whole and around each entry is ignored; the last character of the trimmed text is a
    /// separator and is dropped; empty entries are ignored.
    /// </summary>
    public static List<string> ParsePackageList(string answer)
    {
        var entries = new List<string>();
        string text = (answer ?? "").Trim();
        if (text.Length == 0)
        {
            return entries;
        }

        foreach (string entry in text[..^1].Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            string trimmed = entry.Trim();
            if (trimmed.Length > 0)
            {
                entries.Add(trimmed);
            }
        }

        return entries;
    }
}
