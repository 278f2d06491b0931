/*
 * Load starts from an instance whose field initialisers are the defaults and overwrites only what
 * the JSON validly supplies. Unreadable, blank or malformed text ends in plain defaults, while a
 * single bad amount or link costs only itself. Amount checks the numbers, and OpenURL.IsWebAddress
 * applies to links the same test that is used when one is opened.
 */
using System.Text.Json;

namespace Hammerdown.Game.Rewards;

/// <summary>
/// The reward amounts and the settings page's links, from rewards.json. A missing or
/// damaged file, or a bad entry, falls back to the defaults with one log line each.
/// </summary>
public sealed class RewardsContent
{
    public const string File = "rewards.json";

    public int welcomeBack = 5000;
    public int videoMoney = 1000;
    public int videoDiamonds = 3;
    public readonly List<(string title, string url)> links = new();

    public static RewardsContent Load()
    {
        var c = new RewardsContent();
        string? text;
        // Only I/O and access errors are turned into defaults here; other exceptions reach the
        // caller.
        try { text = Resources.LoadText(File); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"Content file {File} cannot be read: {e.Message}; default rewards used");
            return c;
        }
        if (string.IsNullOrWhiteSpace(text))
        {
            Debug.LogError($"Content file {File} is missing or empty; default rewards used");
            return c;
        }
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                Debug.LogError($"Content file {File} does not hold an object; default rewards used");
                return c;
            }
            c.welcomeBack = Amount(root, "welcomeBack", c.welcomeBack);
            c.videoMoney = Amount(root, "videoMoney", c.videoMoney);
            c.videoDiamonds = Amount(root, "videoDiamonds", c.videoDiamonds);
            if (root.TryGetProperty("links", out var links) && links.ValueKind == JsonValueKind.Array)
            {
                int n = 0;
                // n also counts rejected entries, so the log gives the place in the file: with a
                // bad second entry of three, it names link 2 and two links remain.
                foreach (var l in links.EnumerateArray())
                {
                    n++;
                    // The kind is tested first because TryGetProperty throws on anything but an
                    // object.
                    var title = l.ValueKind == JsonValueKind.Object && l.TryGetProperty("title", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString() : null;
                    var url = l.ValueKind == JsonValueKind.Object && l.TryGetProperty("url", out var u) && u.ValueKind == JsonValueKind.String ? u.GetString() : null;
                    if (string.IsNullOrWhiteSpace(title) || !OpenURL.IsWebAddress(url))
                    {
                        Debug.LogError($"{File}: link {n} needs a title and an http or https address; left out");
                        continue;
                    }
                    c.links.Add((title, url));
                }
            }
        }
        catch (JsonException e)
        {
            Debug.LogError($"Content file {File} is damaged: {e.Message}; default rewards used");
            // A new instance guarantees pure defaults, whatever c has already taken from the file.
            return new RewardsContent();
        }
        return c;
    }

    private static int Amount(JsonElement root, string key, int fallback)
    {
        // An absent key keeps the default without a log line.
        if (!root.TryGetProperty(key, out var v)) return fallback;
        // TryGetInt32 throws on non-numbers, hence the kind test before it. 0 is accepted, while
        // -5, 2.5 and 3000000000 fall back.
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var n) && n >= 0) return n;
        Debug.LogError($"{File}: \"{key}\" is not a whole number of 0 or more; {fallback} used");
        return fallback;
    }
}
