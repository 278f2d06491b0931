namespace Hammerdown.Platform.Engine;

/// <summary>One record of a content folder: its name (file name without extension) and its text.</summary>
public sealed record ResourceRecord(string Name, string Text);

/// <summary>
/// Content records, read from the content folder. Records of a folder come in
/// ordinal order of their file names, so every device sees the same order.
/// </summary>
public static class Resources
{
    private static readonly Dictionary<string, IReadOnlyList<ResourceRecord>> Cache = new();
    private static string? _root;

    public static string root
    {
        get => _root ??= FindContentRoot();
        set { _root = value; lock (Cache) Cache.Clear(); }
    }

    public static IReadOnlyList<ResourceRecord> LoadAll(string folder)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(folder, out var hit)) return hit;
            var list = new List<ResourceRecord>();
            var dir = System.IO.Path.Combine(root, folder);
            if (Directory.Exists(dir))
            {
                var files = Directory.GetFiles(dir, "*.json");
                Array.Sort(files, StringComparer.Ordinal);
                foreach (var f in files)
                    list.Add(new ResourceRecord(System.IO.Path.GetFileNameWithoutExtension(f), File.ReadAllText(f)));
            }
            Cache[folder] = list;
            return list;
        }
    }

    /// <summary>A single content file by relative path, or null.</summary>
    public static string? LoadText(string relativePath)
    {
        var p = System.IO.Path.Combine(root, relativePath);
        return File.Exists(p) ? File.ReadAllText(p) : null;
    }

    private static string FindContentRoot()
    {
        var here = System.IO.Path.Combine(AppContext.BaseDirectory, "content");
        if (Directory.Exists(here)) return here;
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var c = System.IO.Path.Combine(d.FullName, "content");
            if (Directory.Exists(c) && File.Exists(System.IO.Path.Combine(d.FullName, "Hammerdown.slnx"))) return c;
        }
        return here;
    }
}
