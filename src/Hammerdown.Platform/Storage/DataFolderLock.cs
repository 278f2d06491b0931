using System.Globalization;

namespace Hammerdown.Platform.Storage;

/// <summary>
/// One game per data folder: an exclusive lock on a file in the folder, held while the
/// game runs. The system lets go of it when the process ends, however it ends, so a
/// killed game leaves no lock behind that would block the next start.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "hammerdown.lock";

    private FileStream? _file;

    public string Folder { get; }

    private DataFolderLock(string folder, FileStream file)
    {
        Folder = folder;
        _file = file;
    }

    /// <summary>The lock on <paramref name="folder"/>, or null when another process holds it.</summary>
    public static DataFolderLock? TryAcquire(string folder)
    {
        var path = Path.Combine(folder, FileName);
        if (Directory.Exists(path))
            throw new StoreUnavailableException($"a folder stands where the lock file {path} belongs", null,
                $"a folder named {FileName} stands where the game's lock file belongs; move it away");
        FileStream file;
        try
        {
            file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException e) when (IsHeld(e))
        {
            return null;
        }
        try
        {
            // Who holds it, for a person looking at the folder.
            file.SetLength(0);
            var text = System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n");
            file.Write(text);
            file.Flush();
        }
        catch (IOException) { }
        return new DataFolderLock(folder, file);
    }

    /// <summary>
    /// Whether an open failed because another opener holds the lock (EWOULDBLOCK, or a sharing
    /// violation on Windows), not because the disk refused (a read-only disk keeps its old lock file).
    /// </summary>
    internal static bool IsHeld(IOException e) => e is not FileNotFoundException && (e.HResult == 11 || e.HResult == unchecked((int)0x80070020));

    /// <summary>The message when another game holds the folder.</summary>
    public static string HeldMessage(string folder) => $"Hammerdown is already running with this data folder ({folder})";

    public void Dispose()
    {
        _file?.Dispose();
        _file = null;
    }
}
