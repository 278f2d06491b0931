namespace Hammerdown.Game;

/// <summary>One rung of the rank ladder; its statics compute the company value and the rank.</summary>
public class Rank : Component
{
    public int rankValue;
    public Sprite rankIcon;

    internal static void ResetStatics() { }

    public static List<Rank> GetSortedRanks()
        => FindObjectsOfType<Rank>(true).OrderBy(r => r.rankValue).ToList();

    public static void CalculateCV(bool onlyUPdateBars = false) { }
}
