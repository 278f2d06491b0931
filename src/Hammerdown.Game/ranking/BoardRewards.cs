using System.Text.Json;

namespace Hammerdown.Game.Ranking;

/// <summary>
/// The money each board pays for its first places, from content/leaderboard.json:
/// a list of { "board": "global" or "rank", "rewards": [first, second, ...] }.
/// A missing or damaged file, or a bad amount, pays nothing there and says so in the log.
/// </summary>
public static class BoardRewards
{
    public const string File = "leaderboard.json";

    public static int[] For(string board)
    {
        string? text;
        try { text = Resources.LoadText(File); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"Content file {File} cannot be read: {e.Message}");
            return Array.Empty<int>();
        }
        if (string.IsNullOrWhiteSpace(text))
        {
            Debug.LogError($"Content file {File} is missing or empty; boards pay no rewards");
            return Array.Empty<int>();
        }
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Array) throw new JsonException("it does not hold a list");
            foreach (var e in doc.RootElement.EnumerateArray())
            {
                if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("board", out var b) || b.ValueKind != JsonValueKind.String
                    || b.GetString() != board) continue;
                if (!e.TryGetProperty("rewards", out var list) || list.ValueKind != JsonValueKind.Array)
                {
                    Debug.LogError($"{File}: board {board} has no list of rewards");
                    return Array.Empty<int>();
                }
                var amounts = new List<int>();
                foreach (var a in list.EnumerateArray())
                {
                    if (a.ValueKind == JsonValueKind.Number && a.TryGetInt32(out var v) && v >= 0) amounts.Add(v);
                    else
                    {
                        // A bad amount ends the list: later places must not move up into its reward.
                        Debug.LogError($"{File}: board {board}: reward {amounts.Count + 1} is no amount of 0 or more; the list ends there");
                        break;
                    }
                }
                return amounts.ToArray();
            }
            Debug.LogError($"{File}: no rewards for board {board}");
        }
        catch (JsonException e)
        {
            Debug.LogError($"Content file {File} is damaged: {e.Message}");
        }
        return Array.Empty<int>();
    }
}
