using System.Buffers.Binary;

namespace Hammerdown.Platform.Storage;

/// <summary>
/// What a SQLite write-ahead log holds, read without SQLite: the pages of its committed
/// transactions, checked frame by frame as SQLite checks them (salts and running checksums).
/// Used before SQLite opens the store, because SQLite silently drops a log it cannot use
/// (a log beside an empty file is deleted, a log of random bytes is ignored) and applies
/// a log copied from another store as if it were the store's own.
/// </summary>
internal sealed class WriteAheadLog
{
    private const uint Magic = 0x377f0682;
    private const int HeaderSize = 32, FrameHeaderSize = 24;

    /// <summary>Why the log is unusable, or null when its header is sound.</summary>
    public string? Problem { get; private init; }
    public int PageSize { get; private init; }
    /// <summary>The newest committed image of each page.</summary>
    public IReadOnlyDictionary<uint, byte[]> Pages { get; private init; } = new Dictionary<uint, byte[]>();
    /// <summary>The database's size in pages after the last committed transaction (0: nothing committed).</summary>
    public uint CommittedSize { get; private init; }
    public int CommittedFrames { get; private init; }
    public long Length { get; private init; }

    public bool HasCommits => Problem == null && CommittedSize > 0;

    public static WriteAheadLog Read(string path)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new WriteAheadLog { Problem = "it cannot be read: " + e.Message };
        }
        return Parse(bytes);
    }

    public static WriteAheadLog Parse(byte[] b)
    {
        if (b.Length == 0) return new WriteAheadLog { Problem = "it is empty (0 bytes)", Length = 0 };
        if (b.Length < HeaderSize) return new WriteAheadLog { Problem = $"it is too short to be a log ({b.Length} bytes)", Length = b.Length };
        uint magic = BinaryPrimitives.ReadUInt32BigEndian(b);
        if ((magic & ~1u) != Magic) return new WriteAheadLog { Problem = "it is not a SQLite write-ahead log", Length = b.Length };
        bool bigEndian = (magic & 1) == 1;
        uint version = BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(4));
        int pageSize = (int)BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(8));
        if (version != 3007000 || pageSize < 512 || pageSize > 65536 || (pageSize & (pageSize - 1)) != 0)
            return new WriteAheadLog { Problem = "its header is damaged", Length = b.Length };
        uint salt1 = BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(16)), salt2 = BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(20));
        var (s1, s2) = Checksum(b.AsSpan(0, 24), bigEndian, 0, 0);
        if (s1 != BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(24)) || s2 != BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(28)))
            return new WriteAheadLog { Problem = "its header checksum does not match", Length = b.Length };

        var committed = new Dictionary<uint, byte[]>();
        var pending = new Dictionary<uint, byte[]>();
        uint size = 0;
        int frames = 0, seen = 0;
        for (long at = HeaderSize; at + FrameHeaderSize + pageSize <= b.Length; at += FrameHeaderSize + pageSize)
        {
            var head = b.AsSpan((int)at, FrameHeaderSize);
            uint pgno = BinaryPrimitives.ReadUInt32BigEndian(head);
            uint truncate = BinaryPrimitives.ReadUInt32BigEndian(head[4..]);
            if (pgno == 0 || BinaryPrimitives.ReadUInt32BigEndian(head[8..]) != salt1 || BinaryPrimitives.ReadUInt32BigEndian(head[12..]) != salt2) break;
            (s1, s2) = Checksum(head[..8], bigEndian, s1, s2);
            (s1, s2) = Checksum(b.AsSpan((int)at + FrameHeaderSize, pageSize), bigEndian, s1, s2);
            if (s1 != BinaryPrimitives.ReadUInt32BigEndian(head[16..]) || s2 != BinaryPrimitives.ReadUInt32BigEndian(head[20..])) break;
            seen++;
            pending[pgno] = b.AsSpan((int)at + FrameHeaderSize, pageSize).ToArray();
            if (truncate != 0)
            {
                foreach (var (p, page) in pending) committed[p] = page;
                pending.Clear();
                foreach (var p in committed.Keys.Where(p => p > truncate).ToList()) committed.Remove(p);
                size = truncate;
                frames = seen;
            }
        }
        return new WriteAheadLog { PageSize = pageSize, Pages = committed, CommittedSize = size, CommittedFrames = frames, Length = b.Length };
    }

    private static (uint, uint) Checksum(ReadOnlySpan<byte> data, bool bigEndian, uint s1, uint s2)
    {
        for (int i = 0; i + 8 <= data.Length; i += 8)
        {
            uint x0 = bigEndian ? BinaryPrimitives.ReadUInt32BigEndian(data[i..]) : BinaryPrimitives.ReadUInt32LittleEndian(data[i..]);
            uint x1 = bigEndian ? BinaryPrimitives.ReadUInt32BigEndian(data[(i + 4)..]) : BinaryPrimitives.ReadUInt32LittleEndian(data[(i + 4)..]);
            s1 += x0 + s2;
            s2 += x1 + s1;
        }
        return (s1, s2);
    }

    /// <summary>
    /// The whole database as it stood at the log's last commit: the log's pages over
    /// <paramref name="file"/> (the main file's bytes, possibly empty); null when a page is in neither.
    /// </summary>
    public byte[]? Rebuild(byte[]? file)
    {
        if (!HasCommits) return null;
        var result = new byte[(long)CommittedSize * PageSize];
        for (uint p = 1; p <= CommittedSize; p++)
        {
            long at = (long)(p - 1) * PageSize;
            if (Pages.TryGetValue(p, out var page)) page.CopyTo(result, at);
            else if (file != null && at + PageSize <= file.Length) Array.Copy(file, at, result, at, PageSize);
            else return null;
        }
        return result;
    }
}
