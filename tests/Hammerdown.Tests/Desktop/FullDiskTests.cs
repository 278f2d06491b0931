/*
 * Runs the real program with its data folder on a tmpfs that is full or read-only, and expects
 * exit code 1 and a single message naming the folder. Mount creates the disk and records it in
 * _mounts, and Dispose unmounts it before the temporary folder is deleted. Where mounting is not
 * possible the case is skipped.
 */
using System.Diagnostics;
using Hammerdown.Tests.Storage;

namespace Hammerdown.Tests.Desktop;

/// <summary>
/// The real game on a small disk of its own (a tmpfs, where the machine lets the tests mount
/// one): a folder it cannot write stops the start with one clear message, not a half-started game.
/// </summary>
public sealed class FullDiskTests : IDisposable
{
    private readonly TempDir _dir = new();
    private readonly List<string> _mounts = new();

    public void Dispose()
    {
        // Unmounting comes first, because a folder that is still a mount point cannot be removed.
        foreach (var m in _mounts) Run("umount", m);
        _dir.Dispose();
    }

    /// <summary>
    /// Gives the exit code, or -1 when the program cannot be started or still runs after ten
    /// seconds, so a caller need only compare with 0.
    /// </summary>
    private static int Run(string file, params string[] args)
    {
        try
        {
            var psi = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            p.WaitForExit(10_000);
            return p.HasExited ? p.ExitCode : -1;
        }
        catch (System.ComponentModel.Win32Exception) { return -1; }
    }

    private string Mount(string name, string options)
    {
        var path = Path.Combine(_dir.Path, name);
        Directory.CreateDirectory(path);
        // Off Linux the && stops before mount is started.
        bool mounted = OperatingSystem.IsLinux() && Run("mount", "-t", "tmpfs", "-o", options, "tmpfs", path) == 0;
        // The skip throws, so only a path that was really mounted reaches _mounts and is later
        // unmounted.
        Skip.IfNot(mounted, "this machine does not let the tests mount a small disk");
        _mounts.Add(path);
        return path;
    }

    [SkippableTheory]
    [InlineData("full", "the disk is full")]
    [InlineData("read-only", "read-only")]
    public void A_folder_that_cannot_be_written_stops_the_start_with_one_message(string kind, string said)
    {
        string data;
        if (kind == "full")
        {
            data = Mount("small", "size=64k");
            // Fill the disk to the last byte.
            try
            {
                using var f = File.OpenWrite(Path.Combine(data, "filler"));
                var block = new byte[4096];
                // The IOException of the full disk is the only way out of this loop. At 64 KiB
                // that takes at most sixteen blocks of 4096 bytes.
                while (true) { f.Write(block); f.Flush(); }
            }
            catch (IOException) { }
        }
        else
        {
            data = Mount("ro", "ro,size=64k");
        }

        var (exit, err) = DesktopProcess.Run(TimeSpan.FromSeconds(60), "--headless", "--frames", "5", "--data-dir", data);
        Assert.Equal(1, exit);
        var lines = err.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Single fails on no match as well as on two, so a message printed twice is also an error.
        Assert.Single(lines, l => l.StartsWith("Hammerdown cannot start: progress could not be saved in " + data));
        Assert.Contains(said, err);
        // A run that plays its frames prints this text, so its absence shows that the game did not
        // carry on after the message.
        Assert.DoesNotContain("headless run ended", err);
    }
}
