using System.Globalization;
using Hammerdown.Platform.Engine;

namespace Hammerdown.Platform.Storage;

/// <summary>Damaged saved files are kept for inspection, never deleted.</summary>
internal static class DamagedFile
{
    /// <summary>
    /// Renames the file (or a folder standing where the file belongs) to "name.damaged-UTC time",
    /// with companions such as "-wal" alongside; returns the new path.
    /// </summary>
    public static string MoveAside(string path, params string[] companions)
    {
        var stamp = MachineClock.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var suffix = ".damaged-" + stamp;
        for (int n = 1; File.Exists(path + suffix) || Directory.Exists(path + suffix); n++) suffix = ".damaged-" + stamp + "-" + n;
        foreach (var part in companions)
            if (File.Exists(path + part)) File.Move(path + part, path + part + suffix);
        if (Directory.Exists(path)) Directory.Move(path, path + suffix);
        else File.Move(path, path + suffix);
        return path + suffix;
    }
}
