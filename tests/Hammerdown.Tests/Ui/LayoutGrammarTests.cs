using System.Text.RegularExpressions;
using Hammerdown.Tests.Balance;

namespace Hammerdown.Tests.Ui;

/// <summary>The builders' layout helpers: grid cells, and calls that name what they set.</summary>
public sealed class LayoutGrammarTests
{
    [Theory]
    // columns, cell w, cell h, top, gap, index, centre x, centre y
    [InlineData(2, 400, 200, 500, 24, 0, -212, 400)]
    [InlineData(2, 400, 200, 500, 24, 1, 212, 400)]
    [InlineData(2, 400, 200, 500, 24, 2, -212, 176)]
    [InlineData(2, 400, 200, 500, 24, 5, 212, -48)]
    [InlineData(3, 300, 100, 0, 10, 1, 0, -50)]
    [InlineData(3, 300, 100, 0, 10, 5, 310, -160)]
    [InlineData(1, 300, 100, 0, 10, 2, 0, -270)]
    public void A_grid_fills_rows_from_the_top_centred_across(int columns, float w, float h, float top, float gap, int index, float x, float y)
    {
        var cell = new Grid(columns, w, h, top, gap).Cell(index);
        Assert.Equal(x, cell.x, 3);
        Assert.Equal(y, cell.y, 3);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 200)]
    [InlineData(2, 200)]
    [InlineData(3, 424)]
    [InlineData(6, 648)]
    public void A_grid_is_as_high_as_its_rows_and_the_gaps_between_them(int count, float height)
        => Assert.Equal(height, Grid.TwoColumns(400, 200, 0).Height(count), 3);

    private static readonly Regex Call = new(@"(?<![\w.])(?:UiBuild\.)?(Label|Panel|Card|Node|Icon|Button|GoButton|UpgradeButton|Bar|Scrim|VerticalList|Modal)\(");

    /// <summary>
    /// Eight or more positional arguments read as a row of bare numbers; the builders name the
    /// look with a style and the place with <c>.At</c> instead (a call such as
    /// <c>Panel(o, "Band", 0, 10, 500, 100, Theme.Card, 28)</c> in a builder fails here).
    /// </summary>
    [Fact]
    public void No_builder_call_takes_eight_positional_arguments()
    {
        var dir = Path.Combine(SimulatedClockTests.RepoRoot(), "src", "Hammerdown.Game", "scene");
        var found = new List<string>();
        foreach (var file in Directory.GetFiles(dir, "*.cs"))
        {
            if (Path.GetFileName(file) == "UiBuild.cs") continue;
            var s = File.ReadAllText(file);
            foreach (Match m in Call.Matches(s))
            {
                int positional = Arguments(s, m.Index + m.Length).Count(a => !Regex.IsMatch(a, @"^\s*\w+\s*:(?!:)"));
                if (positional >= 8)
                    found.Add($"{Path.GetFileName(file)}:{s[..m.Index].Count(c => c == '\n') + 1} {m.Groups[1].Value} with {positional}");
            }
        }
        Assert.True(found.Count == 0, "name the style and place with .At(x, y):\n" + string.Join("\n", found));
    }

    /// <summary>The top-level arguments of the call whose '(' ends just before <paramref name="i"/>.</summary>
    private static List<string> Arguments(string s, int i)
    {
        var args = new List<string>();
        int depth = 0, start = i;
        for (int j = i; j < s.Length; j++)
        {
            char c = s[j];
            if (c == '"')
            {
                for (j++; j < s.Length && s[j] != '"'; j++) if (s[j] == '\\') j++;
                continue;
            }
            if (c == '\'') { j += s[j + 1] == '\\' ? 3 : 2; continue; }
            if (c is '(' or '[' or '{') depth++;
            else if (c is ')' or ']' or '}')
            {
                if (depth-- == 0) { args.Add(s[start..j]); break; }
            }
            else if (c == ',' && depth == 0) { args.Add(s[start..j]); start = j + 1; }
        }
        return args;
    }
}
