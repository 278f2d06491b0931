/*
 * Copies the game's content into a fresh temp folder, applies the overrides there and points the
 * static Resources.root at it until Dispose. Because that root is shared by the whole process,
 * tests that read content at the same time would see the copy too.
 */
namespace Hammerdown.Tests;

/// <summary>A copy of the game's content with some files replaced; the real content comes back on dispose.</summary>
public sealed class TempContent : IDisposable
{
    public static string Real => Path.Combine(AppContext.BaseDirectory, "content");
    public string Root { get; }

    public TempContent(params (string file, string text)[] overrides)
    {
        Root = Path.Combine(Path.GetTempPath(), "hd-content-" + Guid.NewGuid().ToString("N"));
        foreach (var f in Directory.GetFiles(Real, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(Root, Path.GetRelativePath(Real, f));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(f, to);
        }
        foreach (var (file, text) in overrides)
        {
            var p = Path.Combine(Root, file);
            // A null text removes the file from the copy; a written one needs its folder to exist
            // already.
            if (text == null) File.Delete(p); else File.WriteAllText(p, text);
        }
        Resources.root = Root;
    }

    public void Dispose()
    {
        Resources.root = Real;
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
