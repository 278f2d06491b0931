/*
 * Stores a tree of nodes on disk for one process at a time. Open takes the lock file, Load reads
 * the snapshot and replays the journal over it, and the constructor folds the result into a new
 * snapshot before it starts the writer thread. After that Append only queues a change and returns
 * a task; WriteLoop writes the changes in batches and completes their tasks. The journal stream,
 * its byte count and the last root and number need no lock, because the constructor uses them
 * before the thread starts, the thread while it runs, and Dispose after joining it.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.IO.Hashing;
using System.Text;
using System.Text.Json;
using Hammerdown.Platform.Engine;

namespace Hammerdown.Platform.Realtime;

/// <summary>
/// Keeps the embedded tree on disk without rewriting it on every change:
/// "realtime.json" holds the whole tree as of change number N (written to a
/// temporary file, flushed to disk and renamed over the old one), and
/// "realtime.journal" holds one checksummed line per later change
/// ("crc32 {"s":seq,"p":path,"v":value}"). A background thread appends the lines
/// and hands them to the operating system at once; the journal is folded into the
/// snapshot when it grows, at start-up and at close.
/// A journal whose last line is unfinished (a crash mid-write) loses that line only;
/// another damaged line is copied aside with a log line and every other entry is kept;
/// a damaged snapshot moves the files aside with a log line and starts an empty tree.
/// </summary>
internal sealed class TreeJournal : IDisposable
{
    internal const string SnapshotFile = "realtime.json";
    internal const string JournalFile = "realtime.journal";
    internal const string LockFile = "realtime.lock";
    /// <summary>
    /// 4 &lt;&lt; 20 is 4,194,304 bytes. The size is compared after a whole batch is written, so
    /// the journal can pass this limit by up to one batch before it is folded.
    /// </summary>
    private const long CompactAfterBytes = 4 << 20;

    private readonly string _snapshotPath, _journalPath;
    /// <summary>
    /// Held open with FileShare.None for as long as the journal lives; the open handle is the lock,
    /// not the file's existence, so a lock file left on disk does not block the next start.
    /// </summary>
    private readonly FileStream _lock;
    private FileStream _journal;
    private readonly BlockingCollection<Entry> _queue = new();
    private readonly Thread _writer;
    private long _journalBytes;
    /// <summary>
    /// The tree and number of the last change written to the journal, not of the last one queued.
    /// Compact saves this pair, so the two must change together.
    /// </summary>
    private Node? _lastRoot;
    private long _lastSeq;
    private bool _failing;
    /// <summary>
    /// Counts entries from just before they are queued until after their tasks are completed.
    /// Callers and the writer thread both change it, hence the Interlocked calls.
    /// </summary>
    private int _pending;

    internal string Folder { get; }

    /// <summary>True while changes wait to be written (their tasks not yet completed).</summary>
    internal bool Busy => Volatile.Read(ref _pending) > 0;

    /// <summary>
    /// RootAfter is the whole tree once this change is applied. It travels with the entry so that
    /// the writer can save a snapshot without asking the caller for the current tree.
    /// </summary>
    private sealed record Entry(long Seq, string[] Path, Node? Value, Node? RootAfter, TaskCompletionSource Done);

    private TreeJournal(string folder, FileStream lockStream, Node? root, long seq)
    {
        Folder = folder;
        _lock = lockStream;
        _snapshotPath = Path.Combine(folder, SnapshotFile);
        _journalPath = Path.Combine(folder, JournalFile);
        _lastRoot = root;
        _lastSeq = seq;
        // Runs while _journal is still null, so Compact truncates the journal by path. It must
        // come before the stream below is opened, because that truncation asks for exclusive
        // access to the file.
        Compact();
        _journal = new FileStream(_journalPath, FileMode.OpenOrCreate, FileAccess.Write, FileShare.Read);
        // OpenOrCreate starts at byte 0, so the position is moved to the end to append rather than
        // overwrite.
        _journal.Seek(0, SeekOrigin.End);
        _journalBytes = _journal.Length;
        _writer = new Thread(WriteLoop) { IsBackground = true, Name = "realtime journal" };
        _writer.Start();
    }

    /// <summary>Loads the saved tree and opens the journal; null (tree kept in memory) when the folder cannot be used.</summary>
    internal static TreeJournal? Open(string folder, out Node? root, out long seq)
    {
        root = null;
        seq = 0;
        FileStream lockStream;
        try
        {
            Directory.CreateDirectory(folder);
            // A second process fails here with an IOException, before it has read or changed
            // either data file.
            lockStream = new FileStream(Path.Combine(folder, LockFile), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"Realtime database: cannot use {folder} ({e.Message}); another game may be running on it. The tree is kept in memory only.");
            return null;
        }
        try
        {
            // If the constructor fails after this, root and seq still hold what was loaded, so the
            // caller can go on from the saved tree in memory even though null is returned.
            Load(folder, out root, out seq);
            return new TreeJournal(folder, lockStream, root, seq);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Without this the folder would stay locked by a journal that was never handed out.
            lockStream.Dispose();
            Debug.LogError($"Realtime database: cannot write to {folder} ({e.Message}). The tree is kept in memory only.");
            return null;
        }
    }

    private static void Load(string folder, out Node? root, out long seq)
    {
        root = null;
        seq = 0;
        var snapshotPath = Path.Combine(folder, SnapshotFile);
        var journalPath = Path.Combine(folder, JournalFile);
        string? damage = null, damagedFile = null;
        if (File.Exists(snapshotPath))
        {
            // Only errors about the content count as damage. An IOException passes through to
            // Open, so a file that merely cannot be read is not moved aside.
            try { (root, seq) = ReadSnapshot(File.ReadAllBytes(snapshotPath)); }
            catch (Exception e) when (e is FormatException or JsonException or ArgumentException or InvalidOperationException)
            {
                damage = e.Message;
                damagedFile = snapshotPath;
            }
        }
        List<(int at, byte[] line, string why)>? badLines = null;
        // The journal is not replayed over a damaged snapshot, since its entries are changes to a
        // tree that could not be read.
        if (damage == null && File.Exists(journalPath))
        {
            var bytes = File.ReadAllBytes(journalPath);
            int pos = 0;
            while (pos < bytes.Length)
            {
                int nl = Array.IndexOf(bytes, (byte)'\n', pos);
                bool last = nl < 0 || nl == bytes.Length - 1;
                // WriteEntry ends each line with a newline, so a tail without one was cut short
                // and is dropped without checking its checksum.
                if (nl < 0)
                {
                    TornTail(journalPath, pos);
                    break;
                }
                try
                {
                    var (s, path, value) = ReadEntry(bytes.AsSpan(pos, nl - pos));
                    // Entries the snapshot already covers are skipped. With a snapshot at 40 and
                    // journal entries 39, 40 and 41, only 41 is applied. This makes a crash
                    // between saving the snapshot and emptying the journal harmless.
                    if (s > seq)
                    {
                        root = Node.Replace(root, path, value);
                        seq = s;
                    }
                }
                catch (Exception e) when (e is FormatException or JsonException or ArgumentException or InvalidOperationException)
                {
                    // A damaged final line is treated as an unfinished write even if it has its
                    // newline, and is cut off instead of being set aside.
                    if (last)
                    {
                        TornTail(journalPath, pos);
                        break;
                    }
                    // One damaged entry costs that change only: keep reading the ones after it.
                    (badLines ??= new()).Add((pos, bytes[pos..(nl + 1)], e.Message));
                }
                pos = nl + 1;
            }
        }
        // Must happen before the constructor's Compact empties the journal, as that removes the
        // damaged lines. If the copy fails, the exception reaches Open and the journal is left as
        // it was.
        if (badLines != null) SetAside(journalPath, badLines);
        if (damage == null) return;
        // Discards whatever was read so far, so that the tree and the number restart together.
        root = null;
        seq = 0;
        var stamp = MachineClock.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var moved = new List<string>();
        foreach (var f in new[] { snapshotPath, journalPath })
        {
            if (!File.Exists(f)) continue;
            var aside = f + ".damaged-" + stamp;
            File.Move(f, aside, true);
            moved.Add(aside);
        }
        Debug.LogError($"Realtime database: {damagedFile} is damaged ({damage}); moved it aside to {string.Join(", ", moved)} and started an empty tree.");
    }

    private static void SetAside(string journalPath, List<(int at, byte[] line, string why)> bad)
    {
        var aside = journalPath + ".damaged-" + MachineClock.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        // Append mode keeps earlier lines if another copy was made within the same second, as the
        // name is only that precise.
        using (var fs = new FileStream(aside, FileMode.Append, FileAccess.Write, FileShare.None))
            foreach (var (_, line, _) in bad) fs.Write(line);
        Debug.LogError($"Realtime database: {journalPath} has {bad.Count} damaged {(bad.Count == 1 ? "entry" : "entries")} (the first at byte {bad[0].at}: {bad[0].why}); "
                     + $"set {(bad.Count == 1 ? "it" : "them")} aside in {aside} and kept every other entry.");
    }

    /// <summary>
    /// Shortens the journal to validLength, the offset where the dropped entry began, so the lines
    /// before it stay untouched. Load works on bytes already in memory, so the file can be cut
    /// while it is being replayed.
    /// </summary>
    private static void TornTail(string journalPath, int validLength)
    {
        Debug.LogWarning($"Realtime database: dropped the unfinished last entry of {journalPath}.");
        using var fs = new FileStream(journalPath, FileMode.Open, FileAccess.Write, FileShare.None);
        fs.SetLength(validLength);
    }

    private static (Node?, long) ReadSnapshot(byte[] bytes)
    {
        // The tree is nested inside a wrapper object, so the reader has to allow more depth than
        // the database path limit.
        var r = new Utf8JsonReader(bytes, new JsonReaderOptions { MaxDepth = DatabasePath.MaxDepth + 8 });
        Expect(r.Read() && r.TokenType == JsonTokenType.StartObject, "not a JSON object");
        // -1 marks a missing number, because 0 is valid for a tree with no changes yet. sawTree
        // does the same for the tree, where null is a valid value.
        long seq = -1;
        Node? tree = null;
        bool sawTree = false;
        while (r.Read() && r.TokenType != JsonTokenType.EndObject)
        {
            var name = r.GetString();
            r.Read();
            if (name == "seq") seq = r.GetInt64();
            else if (name == "tree") { tree = NodeCodec.ReadJson(ref r, ""); sawTree = true; }
            else r.Skip();
        }
        Expect(seq >= 0 && sawTree, "the change number or the tree is missing");
        Expect(tree == null || !tree.IsLeaf, "the root is not a map");
        Expect(!r.Read(), "text after the tree");
        return (tree, seq);
    }

    private static (long, string[], Node?) ReadEntry(ReadOnlySpan<byte> line)
    {
        // Eight hex digits, a space at index 8 and at least one byte of JSON from index 9 on.
        Expect(line.Length > 9 && line[8] == (byte)' ', "no checksum");
        var hex = Encoding.ASCII.GetString(line[..8]);
        Expect(uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var crc), "bad checksum field");
        var json = line[9..];
        // The checksum covers the JSON bytes alone, exactly as WriteEntry computed it, and is
        // checked before any of them are parsed.
        Expect(Crc32.HashToUInt32(json) == crc, "checksum mismatch");
        var r = new Utf8JsonReader(json, new JsonReaderOptions { MaxDepth = DatabasePath.MaxDepth + 8 });
        Expect(r.Read() && r.TokenType == JsonTokenType.StartObject, "not a JSON object");
        long seq = -1;
        string[]? path = null;
        Node? value = null;
        while (r.Read() && r.TokenType != JsonTokenType.EndObject)
        {
            var name = r.GetString();
            r.Read();
            switch (name)
            {
                case "s": seq = r.GetInt64(); break;
                // An empty path means the root and becomes an empty array, so Replace swaps the
                // whole tree.
                case "p": var p = r.GetString() ?? throw new FormatException("the path is not a text"); path = p.Length == 0 ? Array.Empty<string>() : DatabasePath.Split(p); break;
                case "v": value = NodeCodec.ReadJson(ref r, ""); break;
                default: r.Skip(); break;
            }
        }
        Expect(seq >= 0 && path != null, "the change number or the path is missing");
        // Keeps the rule ReadSnapshot also checks: the root is null or a map, never a plain value.
        Expect(path.Length > 0 || value == null || !value.IsLeaf, "a plain value at the root");
        return (seq, path, value);
    }

    /// <summary>
    /// The FormatException is one of the types Load treats as damage. The attribute tells the
    /// compiler that the condition holds afterwards, which is why path needs no further null check.
    /// </summary>
    private static void Expect([System.Diagnostics.CodeAnalysis.DoesNotReturnIf(false)] bool ok, string what)
    {
        if (!ok) throw new FormatException(what);
    }

    /// <summary>
    /// Returns at once; the task completes when the entry has been written, or fails with a
    /// DatabaseException. Calls must come in rising seq order, since replay skips an entry whose
    /// number is not above the last one applied.
    /// </summary>
    internal Task Append(long seq, string[] path, Node? value, Node? rootAfter)
    {
        // Without this option, code awaiting the task could run on the writer thread and hold up
        // later writes.
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // Counted before queuing, because the writer might otherwise finish the entry and subtract
        // it first. The catch below takes the count back if the queue is closed.
        Interlocked.Increment(ref _pending);
        try { _queue.Add(new Entry(seq, path, value, rootAfter, done)); }
        catch (Exception e) when (e is InvalidOperationException or ObjectDisposedException)
        {
            Interlocked.Decrement(ref _pending);
            done.SetException(new DatabaseException("The database has been closed."));
        }
        return done.Task;
    }

    private void WriteLoop()
    {
        var batch = new List<Entry>();
        var buffer = new MemoryStream();
        // Blocks while the queue is empty and ends only once adding is completed and the queue is
        // drained, so changes queued before Dispose are still handled.
        foreach (var first in _queue.GetConsumingEnumerable())
        {
            batch.Clear();
            batch.Add(first);
            while (batch.Count < 512 && _queue.TryTake(out var more)) batch.Add(more);
            // Up to 512 entries share one write and one flush: with 600 waiting, the first batch
            // takes 512 and the next 88. They also share one result, so a failure fails each task
            // in the batch.
            Exception? failure = null;
            try
            {
                buffer.SetLength(0);
                foreach (var e in batch) WriteEntry(buffer, e);
                _journal.Write(buffer.GetBuffer(), 0, (int)buffer.Length);
                _journal.Flush();
                _journalBytes += buffer.Length;
                // Set only after the write succeeded and before Compact, which saves exactly these
                // two values.
                _lastRoot = batch[^1].RootAfter;
                _lastSeq = batch[^1].Seq;
                if (_journalBytes > CompactAfterBytes) Compact();
                _failing = false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                failure = e;
                // Logged for the first failure in a row only; a later successful batch clears the
                // flag, so a new run of failures is logged again.
                if (!_failing) Debug.LogError($"Realtime database: cannot write to {_journalPath} ({e.Message}); changes are kept in memory only until it works again.");
                _failing = true;
            }
            foreach (var e in batch)
            {
                if (failure == null) e.Done.TrySetResult();
                else e.Done.TrySetException(new DatabaseException("The change could not be saved: " + failure.Message, failure));
            }
            // After the results: their continuations are queued by now.
            Interlocked.Add(ref _pending, -batch.Count);
        }
    }

    private static void WriteEntry(MemoryStream buffer, Entry e)
    {
        // Built in its own buffer because the checksum stands before the JSON and can only be
        // computed once the JSON is complete.
        var json = new MemoryStream();
        using (var w = new Utf8JsonWriter(json))
        {
            w.WriteStartObject();
            w.WriteNumber("s", e.Seq);
            w.WriteString("p", DatabasePath.Join(e.Path));
            w.WritePropertyName("v");
            NodeCodec.WriteJson(w, e.Value);
            w.WriteEndObject();
        }
        // GetBuffer returns the whole backing array, which may be longer than what was written, so
        // it is cut to Length.
        var span = json.GetBuffer().AsSpan(0, (int)json.Length);
        // x8 pads with zeros, so 0x1f becomes "0000001f" and the space stays at index 8, where
        // ReadEntry expects it.
        var head = Encoding.ASCII.GetBytes(Crc32.HashToUInt32(span).ToString("x8", CultureInfo.InvariantCulture) + " ");
        buffer.Write(head);
        buffer.Write(span);
        // The newline can serve as separator because the JSON writer does not indent here and
        // escapes line breaks inside strings.
        buffer.WriteByte((byte)'\n');
    }

    /// <summary>Writes the snapshot of the last journaled change and empties the journal.</summary>
    private void Compact()
    {
        var tmp = _snapshotPath + ".tmp";
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            using (var w = new Utf8JsonWriter(fs))
            {
                w.WriteStartObject();
                w.WriteNumber("seq", _lastSeq);
                w.WritePropertyName("tree");
                NodeCodec.WriteJson(w, _lastRoot);
                w.WriteEndObject();
            }
            // Forces the data to disk before the rename, so that the snapshot's name never points
            // to content that is not yet stored.
            fs.Flush(true);
        }
        // The journal may be emptied only after this rename; in the reverse order a crash in
        // between would lose the journaled changes.
        File.Move(tmp, _snapshotPath, true);
        if (_journal != null)
        {
            _journal.SetLength(0);
            _journal.Seek(0, SeekOrigin.Begin);
            _journal.Flush(true);
        }
        else if (File.Exists(_journalPath))
        {
            using var j = new FileStream(_journalPath, FileMode.Truncate, FileAccess.Write, FileShare.None);
        }
        _journalBytes = 0;
    }

    public void Dispose()
    {
        if (_queue.IsAddingCompleted) return;
        // From here Append fails its tasks with "The database has been closed", while the writer
        // finishes what is already queued.
        _queue.CompleteAdding();
        // Compact below uses the same fields and stream as the writer, so the thread must have
        // ended first.
        _writer.Join();
        try { Compact(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"Realtime database: could not fold the journal into {_snapshotPath} ({e.Message}); it will be read again at the next start.");
        }
        _journal.Dispose();
        // Released after the journal is closed, so another process can enter the folder only when
        // this one has finished with both files.
        _lock.Dispose();
        _queue.Dispose();
    }
}
