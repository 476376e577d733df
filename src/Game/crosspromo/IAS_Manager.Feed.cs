/*
 * Builds the main and the backscreen banner sets as coroutines: load and check the feed, pick
 * slots, fetch images, then mark the set ready. A feed that passed is kept in fields, so a re-run
 * skips the download. When installed apps leave too few candidates, the routine starts itself
 * again with them let in, and ends. Links, image addresses and textures share indexes in lists
 * that are appended to here and not cleared, so a fresh build needs them empty. A failed feed or
 * image ends the routine before it raises the ready flag and count that IAS_Handler watches.
 */
using System.Collections;
using System.Text.Json.Nodes;
using MotoPatrol.Engine;

namespace MotoPatrol.Game;

public sealed partial class IAS_Manager
{
    private const string ReRunText = "(This is a re-run to include apps already installed)";

    /// <summary>Builds the main set: one banner per screen, chosen by each screen's rotation.</summary>
    /// <param name="SkipInstalledCheck">Per screen, whether installed apps may be shown; none on a first run.</param>
    public IEnumerator FetchMainBanners(List<bool>? SkipInstalledCheck)
    {
        SkipInstalledCheck ??= new List<bool>();
        bool firstRun = SkipInstalledCheck.Count == 0;
        DebugLog("Fetching main banners.." + (firstRun ? "" : ReRunText));

        if (MainRootNode is null || _mainSlots is null)
        {
            var answer = new FeedAnswer();
            yield return DownloadFeed(IAS_AdURL, "Main", answer);
            if (answer.Root is null)
            {
                yield break;
            }

            List<FeedSlot>? slots = ReadFeed(answer.Root, "Main");
            if (slots is null)
            {
                yield break;
            }

            // The feed lists its highest screen first: 2b, 2a, 1b, 1a becomes 1a, 1b, 2a, 2b.
            // Screen 0 has to go before the order check, which starts from 0 and would let a
            // leading 0 pass; index screen - 1 would then be -1.
            slots.Reverse();
            DropSlotsWithoutScreen(slots);
            if (CrossPromoFeed.CheckScreenOrder(slots) is { } order)
            {
                FeedFault("Main", order);
                yield break;
            }

            // Stored after the checks have passed, so a feed with a fault is not kept and the next
            // build downloads again.
            MainRootNode = CrossPromoFeed.Reversed(answer.Root);
            _mainSlots = slots;
        }

        List<FeedSlot> feed = _mainSlots;

        // Grouping pass: the eligible slots of every screen.
        var groupings = new List<IAS_Grouping>();
        int remembered = 0;
        foreach (FeedSlot slot in feed)
        {
            int screen = slot.Screen;
            // The order check guarantees that a new screen is exactly one above the last, so the
            // grouping just added sits at index screen - 1.
            if (screen != remembered)
            {
                groupings.Add(new IAS_Grouping());
                groupings[screen - 1].ScreenID = screen;
                remembered = screen;
            }

            if (IsOwnApp(slot) || (InstalledTestApplies(SkipInstalledCheck, firstRun, screen) && IsInstalled(slot.AdUrl)))
            {
                continue;
            }

            groupings[screen - 1].SlotIDs.Add(slot.Letter);
        }

        bool anyEmpty = false;
        foreach (IAS_Grouping grouping in groupings)
        {
            bool empty = grouping.SlotIDs.Count == 0;
            // On a first run, entry screen - 1 now tells whether that screen needs its installed
            // apps. A re-run appends past the entries it was given, so lookups by screen still
            // read the first run's answers.
            SkipInstalledCheck.Add(empty);
            if (empty)
            {
                anyEmpty = true;
                Log.Debug("All games in slot installed (Main) Screen ID: " + grouping.ScreenID);
            }
        }

        // Nothing has been added to the banner lists yet, so the re-run starts from the kept feed
        // without leftovers. Requiring a first run prevents an endless chain: a screen holding
        // just this game's own app stays empty on the re-run too.
        if (anyEmpty && firstRun)
        {
            StartRoutine(FetchMainBanners(SkipInstalledCheck));
            yield break;
        }

        // Selection pass: each screen's eligible slot at its rotation position.
        var rotation = new int[groupings.Count];
        remembered = 0;
        int position = 0;
        foreach (FeedSlot slot in feed)
        {
            int screen = slot.Screen;
            // Picks the same slots as the grouping pass, so position, which counts eligible slots
            // alone, agrees with SlotIDs.Count.
            if (IsOwnApp(slot) || (InstalledTestApplies(SkipInstalledCheck, false, screen) && IsInstalled(slot.AdUrl)))
            {
                continue;
            }

            if (screen != remembered)
            {
                string key = PrefKeys.CrossPromoSlotPrefix + (screen - 1);
                // With three eligible slots, a stored 0 gives 1, 1 gives 2, and 2 wraps to 0. With
                // nothing stored, the default 0 makes the first build take the second slot.
                int stored = Engine.Preferences.GetInt(key, 0);
                int count = groupings[screen - 1].SlotIDs.Count;
                // A stored value outside the screen's slots (an edited file) starts the rotation again.
                rotation[screen - 1] = stored < 0 || stored + 1 >= count ? 0 : stored + 1;
                if (SavesRotation(screen))
                {
                    Engine.Preferences.SetInt(key, rotation[screen - 1]);
                }

                remembered = screen;
                position = 0;
            }
            else
            {
                position++;
            }

            if (position == rotation[screen - 1])
            {
                Main_BannerURLs.Add(slot.AdUrl);
                Main_BannerImageURLs.Add(slot.ImgUrl);
            }
        }

        // Image phase.
        EngineTexture placeholder = BannerPlaceholder;
        for (int i = 0; i < Main_BannerImageURLs.Count; i++)
        {
            // Keeps the texture list in step with the addresses; the placeholder stays, and no
            // image is fetched, when a non-empty includedScreenIDs lacks this screen.
            Main_BannerTextures.Add(placeholder);
            if (includedScreenIDs.Count > 0 && !includedScreenIDs.Contains(i + 1))
            {
                continue;
            }

            var image = new ImageAnswer();
            yield return GetImage(Main_BannerImageURLs[i], IAS_AdURL, main: true, image);
            if (image.Texture is null)
            {
                yield break;
            }

            Main_BannerTextures[i] = image.Texture;
        }

        yield return Wait.EndOfFrame;
        DebugLog("Main IAS marked as ready!");
        // No yield separates these steps, so banners see flag, time and count change together. A
        // banner reloads when the count is new to it and its own last load is not later than this
        // time.
        Main_IASReady = true;
        MainLastUpdated = Time.Time;
        MainReadyCount++;
        OnIASComplete();
    }

    /// <summary>Builds the backscreen set: up to <see cref="Backscreen_AdLimit"/> banners in random order.</summary>
    /// <param name="SkipInstalledCheck">True on the re-run that lets installed apps in.</param>
    public IEnumerator FetchBackscreenBanners(bool SkipInstalledCheck)
    {
        DebugLog("Fetching backscreen banners.." + (SkipInstalledCheck ? ReRunText : ""));
        if (BackscreenRootNode is null || _backscreenSlots is null)
        {
            var answer = new FeedAnswer();
            yield return DownloadFeed(IAS_AdURL_Backscreen, "Backscreen", answer);
            if (answer.Root is null)
            {
                yield break;
            }

            List<FeedSlot>? slots = ReadFeed(answer.Root, "Backscreen");
            if (slots is null)
            {
                yield break;
            }

            BackscreenRootNode = answer.Root;
            _backscreenSlots = slots;
        }

        foreach (FeedSlot slot in _backscreenSlots)
        {
            Log.Debug(slot.Screen.ToString());
            // The collected test matters on the re-run, where the lists still hold the first run's
            // picks: it keeps those from being added twice.
            if ((!SkipInstalledCheck && IsInstalled(slot.AdUrl)) || IsCollectedBackscreenApp(slot.AdUrl))
            {
                continue;
            }

            Backscreen_BannerURLs.Add(slot.AdUrl);
            Backscreen_BannerImageURLs.Add(slot.ImgUrl);
        }

        // With a limit of 3, two apps not installed and four installed, the re-run ends up with
        // six candidates, and the shuffle may show any three of them.
        if (!SkipInstalledCheck && Backscreen_BannerURLs.Count < Backscreen_AdLimit)
        {
            DebugLog("Less than " + Backscreen_AdLimit + " games in slot installed (Backscreen)");
            StartRoutine(FetchBackscreenBanners(true));
            yield break;
        }

        int total = Backscreen_BannerURLs.Count;
        for (int i = 0; i < total; i++)
        {
            // Each position takes a random entry from those not yet placed. Link and image address
            // swap together so an index keeps naming one banner. Random.Range must leave out its
            // upper bound, as index total does not exist.
            int j = Random.Range(i, total);
            (Backscreen_BannerURLs[i], Backscreen_BannerURLs[j]) = (Backscreen_BannerURLs[j], Backscreen_BannerURLs[i]);
            (Backscreen_BannerImageURLs[i], Backscreen_BannerImageURLs[j]) = (Backscreen_BannerImageURLs[j], Backscreen_BannerImageURLs[i]);
        }

        int shown = Math.Min(Backscreen_AdLimit, total);
        for (int i = 0; i < shown; i++)
        {
            var image = new ImageAnswer();
            yield return GetImage(Backscreen_BannerImageURLs[i], IAS_AdURL_Backscreen, main: false, image);
            if (image.Texture is null)
            {
                yield break;
            }

            Backscreen_BannerTextures.Add(image.Texture);
            Log.Debug("test>>>>>>" + Backscreen_BannerTextures.Count);
        }

        yield return Wait.EndOfFrame;
        DebugLog("Backscreen IAS marked as ready!");
        Backscreen_IASReady = true;
        BackscreenLastUpdated = Time.Time;
        BackscreenReadyCount++;
        OnIASComplete();
    }

    /// <summary>Whether the link contains an installed app's identifier.</summary>
    public bool IsInstalled(string adUrl)
    {
        foreach (string app in InstalledApps)
        {
            // An empty text is contained in every string, so without the length test an empty
            // entry would make every link count as installed.
            if (app.Length > 0 && adUrl.Contains(app, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The identifier part of a backscreen link: the text after the first "=" up to a
    /// second "=". A link without "=" (or with nothing after it) stands for itself.</summary>
    internal static string BackscreenAppId(string adUrl)
    {
        int eq = adUrl.IndexOf('=');
        if (eq < 0)
        {
            return adUrl;
        }

        // For "page?id=abc&ref=x" the rest is "abc&ref=x" and the result "abc&ref".
        string rest = adUrl[(eq + 1)..];
        int eq2 = rest.IndexOf('=');
        string id = eq2 < 0 ? rest : rest[..eq2];
        // An empty identifier would match every later link and drop them all, so the whole link is
        // used instead.
        return id.Length > 0 ? id : adUrl;
    }

    private bool IsCollectedBackscreenApp(string adUrl)
    {
        foreach (string collected in Backscreen_BannerURLs)
        {
            if (adUrl.Contains(BackscreenAppId(collected), StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }

    private bool IsOwnApp(FeedSlot slot) => BundleID.Length > 0 && slot.AdUrl.Contains(BundleID, StringComparison.Ordinal);

    /// <summary>
    /// With skip = [false, true], installed apps are let in on screen 2; screen 1 keeps the test,
    /// and so does screen 3, which lies past the list.
    /// </summary>
    private static bool InstalledTestApplies(List<bool> skip, bool firstRun, int screen) =>
        firstRun || screen - 1 >= skip.Count || !skip[screen - 1];

    private bool SavesRotation(int screen) => screen switch
    {
        1 => isAd1,
        2 => isAd2,
        3 => isAd3,
        4 => isAd4,
        5 => isAd5,
        _ => false,
    };

    private IEnumerator DownloadFeed(string url, string set, FeedAnswer answer)
    {
        using WebRequest request = GetRequest(url);
        yield return request;
        if (!request.Succeeded)
        {
            // A feed that cannot be fetched leaves the set not ready; the web service has logged why.
            yield break;
        }

        answer.Root = CrossPromoFeed.Parse(request.Bytes, out string? problem);
        if (answer.Root is null)
        {
            FeedFault(set, problem!);
        }
    }

    private List<FeedSlot>? ReadFeed(JsonObject root, string set)
    {
        List<FeedSlot>? slots = CrossPromoFeed.ReadSlots(root, out string? problem);
        if (slots is null)
        {
            FeedFault(set, problem!);
        }

        return slots;
    }

    /// <summary>Takes out the slots whose screen digit is 0 (screens count from 1), each with a warning; the others go on.</summary>
    private void DropSlotsWithoutScreen(List<FeedSlot> slots)
    {
        // Runs backwards so that RemoveAt shifts just the slots already looked at.
        for (int i = slots.Count - 1; i >= 0; i--)
        {
            if (slots[i].Screen < 1)
            {
                Log.Warning($"Cross-promotion feed (Main): the slot \"{CrossPromoFeed.Short(slots[i].SlotId)}\" names screen 0; screens count from 1, so the slot is left out.");
                slots.RemoveAt(i);
            }
        }
    }

    private void FeedFault(string set, string problem) =>
        Log.Warning($"Cross-promotion feed ({set}) cannot be used: {problem}. Its banners stay hidden.");

    /// <summary>
    /// Carries the feed out of DownloadFeed, since an iterator cannot have out parameters; a Root
    /// still null after the wait means failure.
    /// </summary>
    private sealed class FeedAnswer
    {
        public JsonObject? Root;
    }
}
