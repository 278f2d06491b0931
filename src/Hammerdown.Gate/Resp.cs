using System.Text;

namespace Hammerdown.Gate;

/// <summary>One command a client sent: its exact bytes (to forward as they came) and its arguments.</summary>
internal sealed class RespCommand
{
    internal RespCommand(byte[] raw, byte[][] args)
    {
        Raw = raw;
        Args = args;
    }

    internal byte[] Raw { get; }
    internal byte[][] Args { get; }

    internal string Text(int i) => Encoding.UTF8.GetString(Args[i]);

    /// <summary>The argument in lower case when it is a short ASCII word; "" otherwise.</summary>
    internal string Word(int i)
    {
        var a = Args[i];
        if (a.Length == 0 || a.Length > 32) return "";
        var chars = new char[a.Length];
        for (int k = 0; k < a.Length; k++)
        {
            byte b = a[k];
            if (b < 0x21 || b > 0x7e) return "";
            chars[k] = (char)(b is >= (byte)'A' and <= (byte)'Z' ? b + 32 : b);
        }
        return new string(chars);
    }

    /// <summary>A command in the form clients send: an array of bulk strings.</summary>
    internal static byte[] Encode(IEnumerable<byte[]> args)
    {
        var list = args.ToList();
        using var m = new MemoryStream();
        void Ascii(string s) { var b = Encoding.ASCII.GetBytes(s); m.Write(b, 0, b.Length); }
        Ascii("*" + list.Count + "\r\n");
        foreach (var a in list)
        {
            Ascii("$" + a.Length + "\r\n");
            m.Write(a, 0, a.Length);
            Ascii("\r\n");
        }
        return m.ToArray();
    }

    internal static byte[] Encode(params string[] args) => Encode(args.Select(a => Encoding.UTF8.GetBytes(a)));
}

/// <summary>
/// Reads the commands of one client from the bytes as they arrive: arrays of bulk strings, the only
/// form the game's client sends. Bounded: a command larger than the limit, or with more arguments,
/// is told as such from its header on, before its body is read.
/// </summary>
internal sealed class CommandReader
{
    internal enum Outcome { Command, NeedMore, TooLarge, Malformed }

    private readonly int _maxBytes, _maxArgs;
    private byte[] _buf = new byte[16 * 1024];
    private int _len;
    // The command being read: where it starts, how many arguments it has and those read so far.
    private int _pos, _start;
    private long _count = -1;
    private readonly List<(int offset, int length)> _args = new();

    internal CommandReader(int maxBytes, int maxArgs)
    {
        _maxBytes = maxBytes;
        _maxArgs = maxArgs;
    }

    /// <summary>Why the last command was malformed, for the one log line.</summary>
    internal string Problem { get; private set; } = "";

    /// <summary>Where the next bytes from the socket go.</summary>
    internal Memory<byte> Space()
    {
        if (_start > 0 && _start == _len)
        {
            // Everything read was handled: start the buffer again.
            _pos -= _start;
            _len = 0;
            _start = 0;
            Rebase(0);
        }
        if (_len == _buf.Length)
        {
            if (_start > 0)
            {
                Buffer.BlockCopy(_buf, _start, _buf, 0, _len - _start);
                Rebase(_start);
                _pos -= _start;
                _len -= _start;
                _start = 0;
            }
            if (_len == _buf.Length)
            {
                // A command cannot need more than its limit and the framing around it.
                int grown = (int)Math.Min((long)_buf.Length * 2, (long)_maxBytes + 64 * 1024 + 16);
                if (grown <= _buf.Length) grown = _buf.Length + 4096;
                Array.Resize(ref _buf, grown);
            }
        }
        return _buf.AsMemory(_len);
    }

    private void Rebase(int by)
    {
        if (by == 0) return;
        for (int i = 0; i < _args.Count; i++) _args[i] = (_args[i].offset - by, _args[i].length);
    }

    internal void Advance(int n) => _len += n;

    /// <summary>The next whole command, if the bytes read hold one.</summary>
    internal Outcome Next(out RespCommand? command)
    {
        command = null;
        if (_count < 0)
        {
            if (_pos >= _len) return Outcome.NeedMore;
            if (_buf[_pos] != (byte)'*') return Malformed("a command that is not an array of strings");
            var (state, n) = Number(_pos + 1, out int next);
            if (state != Outcome.Command) return state;
            if (n < 1) return Malformed("an empty command");
            if (n > _maxArgs) return Outcome.TooLarge;
            _count = n;
            _pos = next;
            _args.Clear();
        }
        while (_args.Count < _count)
        {
            if (_pos >= _len) return Outcome.NeedMore;
            if (_buf[_pos] != (byte)'$') return Malformed("an argument that is not a bulk string");
            var (state, n) = Number(_pos + 1, out int next);
            if (state != Outcome.Command) return state;
            if (n < 0) return Malformed("a null argument");
            if (n > _maxBytes || (next - _start) + n > _maxBytes) return Outcome.TooLarge;
            if (_len - next < n + 2) return Outcome.NeedMore;
            if (_buf[next + n] != (byte)'\r' || _buf[next + n + 1] != (byte)'\n') return Malformed("an argument longer than its length");
            _args.Add((next, (int)n));
            _pos = next + (int)n + 2;
        }
        var raw = _buf.AsSpan(_start, _pos - _start).ToArray();
        var args = new byte[_args.Count][];
        for (int i = 0; i < args.Length; i++) args[i] = _buf.AsSpan(_args[i].offset, _args[i].length).ToArray();
        command = new RespCommand(raw, args);
        _start = _pos;
        _count = -1;
        _args.Clear();
        return Outcome.Command;
    }

    // A decimal number ending in CRLF at the position; NeedMore until the CRLF has come.
    private (Outcome, long) Number(int at, out int next)
    {
        next = at;
        long n = 0;
        bool negative = false, any = false;
        int i = at;
        for (; i < _len; i++)
        {
            byte b = _buf[i];
            if (b == (byte)'\r') break;
            if (i == at && b == (byte)'-') { negative = true; continue; }
            if (b < (byte)'0' || b > (byte)'9' || i - at > 18) return (Malformed("a length that is not a number"), 0);
            n = n * 10 + (b - '0');
            any = true;
        }
        if (i + 1 >= _len) return (Outcome.NeedMore, 0);
        if (!any || _buf[i + 1] != (byte)'\n') return (Malformed("a length that is not a number"), 0);
        next = i + 2;
        return (Outcome.Command, negative ? -n : n);
    }

    private Outcome Malformed(string why)
    {
        Problem = why;
        return Outcome.Malformed;
    }
}

/// <summary>
/// Follows the server's replies as they stream through, frame by frame, without holding them: only
/// a top-level error line is held until it is whole, since the gate may answer in its place (the
/// reply to a command it refused) or rewrite it (a cluster's redirection). Knows the RESP2 and RESP3 types.
/// </summary>
internal sealed class ReplyScanner
{
    // Elements still to come in each open aggregate, innermost last.
    private readonly Stack<long> _open = new();
    private long _bulkLeft;
    private bool _inBulk;
    private readonly int _maxLine;

    internal ReplyScanner(int maxLine = 64 * 1024) { _maxLine = maxLine; }

    /// <summary>A top-level error line found in the stream: its bytes without CRLF, and where it lies.</summary>
    internal readonly record struct ErrorLine(int Start, int End, byte[] Text);

    /// <summary>
    /// Scans data[from..to); returns how far it got (the bytes after that are an unfinished line,
    /// to be scanned again with more data). Each top-level error line met is given to
    /// <paramref name="onError"/>; false when the stream is not RESP.
    /// </summary>
    internal bool Scan(byte[] data, int from, int to, out int done, Action<ErrorLine> onError)
    {
        int p = from;
        done = from;
        while (p < to)
        {
            if (_inBulk)
            {
                long take = Math.Min(_bulkLeft, to - p);
                p += (int)take;
                _bulkLeft -= take;
                done = p;
                if (_bulkLeft > 0) return true;
                _inBulk = false;
                Complete();
                continue;
            }
            int nl = Array.IndexOf(data, (byte)'\n', p, to - p);
            if (nl < 0)
            {
                if (to - p > _maxLine) return false;
                return true;
            }
            if (nl == p || data[nl - 1] != (byte)'\r') return false;
            byte type = data[p];
            int lineEnd = nl - 1;
            switch (type)
            {
                case (byte)'$' or (byte)'!' or (byte)'=':
                    if (!Length(data, p + 1, lineEnd, out long n)) return false;
                    if (n < 0) Complete();
                    else
                    {
                        _inBulk = true;
                        _bulkLeft = n + 2;
                    }
                    break;
                case (byte)'*' or (byte)'~' or (byte)'>' or (byte)'%' or (byte)'|':
                    if (!Length(data, p + 1, lineEnd, out long k)) return false;
                    if (type is (byte)'%' or (byte)'|') k *= 2;
                    if (k <= 0) Complete();
                    else _open.Push(k);
                    break;
                case (byte)'-':
                    if (_open.Count == 0) onError(new ErrorLine(p, nl + 1, data.AsSpan(p, lineEnd - p).ToArray()));
                    Complete();
                    break;
                case (byte)'+' or (byte)':' or (byte)',' or (byte)'#' or (byte)'(' or (byte)'_':
                    Complete();
                    break;
                default:
                    return false;
            }
            p = nl + 1;
            done = p;
        }
        return true;
    }

    // One element ended: close every aggregate it was the last of.
    private void Complete()
    {
        while (_open.Count > 0)
        {
            long left = _open.Pop() - 1;
            if (left > 0)
            {
                _open.Push(left);
                return;
            }
        }
    }

    private static bool Length(byte[] data, int from, int to, out long n)
    {
        n = 0;
        if (to <= from) return false;
        bool negative = data[from] == (byte)'-';
        int i = negative ? from + 1 : from;
        if (i >= to || to - i > 18) return false;
        for (; i < to; i++)
        {
            byte b = data[i];
            if (b < (byte)'0' || b > (byte)'9') return false;
            n = n * 10 + (b - '0');
        }
        if (negative) n = -n;
        return true;
    }
}
