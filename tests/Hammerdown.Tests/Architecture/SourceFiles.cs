using System.Text.RegularExpressions;

namespace Hammerdown.Tests.Architecture;

/// <summary>The source tree as the README describes it: files read from their paths, not from what they declare.</summary>
internal static class SourceFiles
{
    public static string Src()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Hammerdown.slnx"))) return Path.Combine(d.FullName, "src");
        throw new Xunit.Sdk.XunitException("no Hammerdown.slnx above " + AppContext.BaseDirectory);
    }

    /// <summary>Every .cs file under <paramref name="root"/>, by its path from there ("Hammerdown.Game/garage/GaragePage.cs").</summary>
    public static IEnumerable<(string path, string text)> Read(string root)
    {
        foreach (var f in Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(root, f).Replace('\\', '/');
            if (rel.Contains("/bin/") || rel.Contains("/obj/")) continue;
            yield return (rel, File.ReadAllText(f));
        }
    }

    /// <summary>The namespace a file's folder stands for: each folder's name with a capital, "garage/" is "Garage".</summary>
    public static string NamespaceOfFolder(string path)
    {
        var parts = path.Split('/')[..^1];
        return string.Join(".", parts.Select((p, i) => i == 0 ? p : char.ToUpperInvariant(p[0]) + p[1..]));
    }

    private static readonly Regex Namespace = new(@"^namespace\s+([\w.]+)", RegexOptions.Multiline);

    /// <summary>Every namespace the file declares (one for a file-scoped namespace).</summary>
    public static List<string> Namespaces(string text) => Namespace.Matches(text).Select(m => m.Groups[1].Value).ToList();

    private static readonly Regex TopType = new(
        @"^(?:(?:public|internal|static|sealed|abstract|partial|readonly|unsafe|file|ref)\s+)*(?:class|struct|interface|enum|record(?:\s+(?:class|struct))?)\s+(\w+)(?:\s*<([^>]*)>)?",
        RegexOptions.Multiline);

    /// <summary>The types a file declares at its top level, as reflection names them (Name`arity).</summary>
    public static IEnumerable<string> TopLevelTypes(string text)
        => TopType.Matches(text).Select(m => m.Groups[2].Success ? $"{m.Groups[1].Value}`{m.Groups[2].Value.Split(',').Length}" : m.Groups[1].Value);

    // A state is held as an integer in a field named state or stage (a slot's, a lot's, a car's),
    // with its names in GarageStage, SellingLotState and RentalLotState. A bare number beside one
    // says nothing to a reader; in the built code a named constant and a bare number look the same.
    private static readonly Regex StateLiteral = new(string.Join("|",
        @"\b(?:state|stage)\s*(?:==|!=|<=|>=|<|>)\s*-?\d",
        @"\b\d+\s*(?:==|!=|<=|>=|<|>)\s*[\w.]*\b(?:state|stage)\b",
        @"\b(?:state|stage)\s+is\s+(?:not\s+)?(?:[<>]=?\s*)?-?\d",
        @"\b(?:state|stage)\s*=\s*-?\d+\s*[;,)]",
        @"\b(?:GarageCar|ActivateState)\(\s*\d"));

    /// <summary>Lines of code (comments left out) that compare or set a state with a bare number.</summary>
    public static IEnumerable<(int line, string code)> StateLiterals(string text)
    {
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var code = lines[i];
            int comment = code.IndexOf("//", StringComparison.Ordinal);
            if (comment >= 0) code = code[..comment];
            if (StateLiteral.IsMatch(code)) yield return (i + 1, lines[i].Trim());
        }
    }
}
