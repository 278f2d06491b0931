/*
 * Carries one client's commands to Redis and the replies back, judging each complete command on
 * the way. RunAsync connects and logs in upstream, then runs ClientToUpstream and UpstreamToClient
 * side by side until one of them ends, and Close disposes both sockets. The two loops share the
 * queue of answers: one enqueues an answer and sends a marker in the command's place, the other
 * takes an answer out when the marker's error comes back. Since Redis replies in order, the client
 * gets the gate's answers in the order of its commands.
 */
using System.Collections.Concurrent;
using System.Net.Sockets;
using System.Text;

namespace Hammerdown.Gate;

/// <summary>One client's connection through the gate, and its own connection to Redis.</summary>
internal sealed class GateConnection
{
    // Sent upstream in place of a command the gate answers itself: Redis answers it with an error
    // of its own, in order with the replies around it, and that error is replaced by the gate's answer.
    private static readonly byte[] Marker = RespCommand.Encode("hdgate-refused");
    /// <summary>
    /// Only the start of Redis's error, which goes on after the name, so it is compared as a
    /// prefix. The name in it must stay the same as in Marker.
    /// </summary>
    private static readonly byte[] MarkerReply = Encoding.ASCII.GetBytes("-ERR unknown command 'hdgate-refused'");

    private readonly GateServer _server;
    private readonly Socket _client;
    private readonly Socket _upstream;
    private readonly string _peer;
    // The gate's answers, in the order of the markers sent upstream; the last may close the connection.
    private readonly ConcurrentQueue<(Task<byte[]> reply, bool close)> _answers = new();
    /// <summary>
    /// 0 while open, 1 once closed; an int so that Interlocked can swap it.
    /// </summary>
    private int _closed;
    /// <summary>
    /// Set by the loop that reads the client and read by RunAsync, possibly on another thread.
    /// </summary>
    private volatile bool _tooLarge;

    internal GateConnection(GateServer server, Socket client)
    {
        _server = server;
        _client = client;
        _client.NoDelay = true;
        // Taken as text now, because a disposed socket no longer gives its endpoint and the log
        // may still need it.
        _peer = client.RemoteEndPoint?.ToString() ?? "?";
        _upstream = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
    }

    internal async Task RunAsync(CancellationToken stop)
    {
        var o = _server.Options;
        try
        {
            // On false the client has already been sent an error where that was possible, and only
            // the closing is left.
            if (!await ConnectUpstream(o, stop).ConfigureAwait(false)) return;
            var up = ClientToUpstream(stop);
            var down = UpstreamToClient(stop);
            // Either loop's end ends the connection. The other one is not awaited: it stops when
            // Close disposes the socket it is waiting on.
            var first = await Task.WhenAny(up, down).ConfigureAwait(false);
            // WhenAny does not throw for a failed loop; this await brings the exception to the
            // handlers below.
            if (first.IsFaulted) await first.ConfigureAwait(false);
            // A client that sent a command too large stops being read; its refusal still goes out, then it is closed.
            if (_tooLarge)
            {
                // The refusal is sent by the downward loop, which ends right after it. The delay
                // bounds the wait if the database does not answer the marker.
                await Task.WhenAny(down, Task.Delay(o.ConnectTimeout, stop)).ConfigureAwait(false);
                await Linger(stop).ConfigureAwait(false);
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or OperationCanceledException or IOException) { }
        catch (Exception e)
        {
            // Not thrown on, so an unexpected fault ends this connection only.
            _server.Log.Once("fault", "closed the connection of " + _peer + " on a fault of the gate's (" + e.GetType().Name + ": " + e.Message + ")");
        }
        finally { Close(); }
    }

    /// <summary>
    /// After the refusal of a command too large: the client is told the gate sends no more, and what it
    /// still sends is read and dropped for a moment (at most 16 MB, 2 s), so that closing does not reset
    /// the connection before the client has read the refusal.
    /// </summary>
    private async Task Linger(CancellationToken stop)
    {
        try
        {
            _client.Shutdown(SocketShutdown.Send);
            // Ends at the server's stop or after the two seconds, whichever comes first.
            using var limit = CancellationTokenSource.CreateLinkedTokenSource(stop);
            limit.CancelAfter(TimeSpan.FromSeconds(2));
            var scratch = new byte[64 * 1024];
            for (long total = 0; total < 16 * 1024 * 1024;)
            {
                int n = await _client.ReceiveAsync(scratch, SocketFlags.None, limit.Token).ConfigureAwait(false);
                if (n == 0) return;
                total += n;
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or OperationCanceledException) { }
    }

    internal void Close()
    {
        // Exchange gives back the old value, so just the first caller goes on and later calls do
        // nothing.
        if (Interlocked.Exchange(ref _closed, 1) == 1) return;
        foreach (var s in new[] { _client, _upstream })
        {
            // Shutdown throws on a socket that never connected, as the upstream one after a failed
            // connect. It is caught for each socket, so that both are disposed.
            try { s.Shutdown(SocketShutdown.Both); }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
            s.Dispose();
        }
    }

    private async Task<bool> ConnectUpstream(GateOptions o, CancellationToken stop)
    {
        // One time limit for the connect and the login together. When it runs out, the filter
        // below turns it into a problem to report; when the server is stopping, the exception
        // passes on to RunAsync and the client is sent nothing.
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(stop);
        limit.CancelAfter(o.ConnectTimeout);
        string? problem = null;
        try
        {
            await _upstream.ConnectAsync(o.UpstreamHost, o.UpstreamPort, limit.Token).ConfigureAwait(false);
            if (o.Password != null)
            {
                var auth = o.User != null ? RespCommand.Encode("AUTH", o.User, o.Password) : RespCommand.Encode("AUTH", o.Password);
                await _upstream.SendAsync(auth, SocketFlags.None, limit.Token).ConfigureAwait(false);
                var line = await ReadLine(_upstream, limit.Token).ConfigureAwait(false);
                // Any line but "+OK" counts as a refusal. The leading "-" is cut off for the log,
                // and an empty line, left by a connection closed early, is logged as "no answer".
                if (line != "+OK") problem = "the database refused the gate's login as user " + (o.User ?? "default") + " (" + (line.Length > 1 ? line[1..] : "no answer") + ")";
            }
        }
        catch (OperationCanceledException) when (!stop.IsCancellationRequested) { problem = "the database at " + o.UpstreamHost + ":" + o.UpstreamPort + " did not answer within " + o.ConnectTimeout.TotalSeconds + " s"; }
        catch (SocketException e) { problem = "the database at " + o.UpstreamHost + ":" + o.UpstreamPort + " cannot be reached (" + e.SocketErrorCode + ")"; }
        if (problem == null) return true;
        _server.Log.Once("upstream", problem);
        // The client gets a general text, while the address and the cause go only to the log.
        try { await _client.SendAsync(Encoding.ASCII.GetBytes("-ERR the game's gate cannot reach the database\r\n"), SocketFlags.None, stop).ConfigureAwait(false); }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or OperationCanceledException) { }
        return false;
    }

    // One reply line (the login's), read byte by byte: nothing else comes before the first command.
    private static async Task<string> ReadLine(Socket s, CancellationToken token)
    {
        var line = new StringBuilder();
        var one = new byte[1];
        // Ends a line that has no newline. What was read until then is returned, also when the
        // connection closes.
        while (line.Length < 4096)
        {
            if (await s.ReceiveAsync(one, SocketFlags.None, token).ConfigureAwait(false) == 0) break;
            if (one[0] == (byte)'\n') break;
            if (one[0] != (byte)'\r') line.Append((char)one[0]);
        }
        return line.ToString();
    }

    /// <summary>Reads and judges the client's commands; false when it stopped at a command too large (its refusal is on the way).</summary>
    private async Task<bool> ClientToUpstream(CancellationToken stop)
    {
        var o = _server.Options;
        var reader = new CommandReader(o.MaxCommandBytes, o.MaxArguments);
        var outgoing = new MemoryStream();
        while (true)
        {
            int n = await _client.ReceiveAsync(reader.Space(), SocketFlags.None, stop).ConfigureAwait(false);
            if (n == 0) return true;
            reader.Advance(n);
            // One buffer is reused for each receive. The commands found in it are gathered here
            // and sent upstream together.
            outgoing.SetLength(0);
            bool tooLarge = false;
            while (true)
            {
                // One receive may hold several commands or a piece of one, so commands are taken
                // until the reader needs more bytes.
                var got = reader.Next(out var command);
                if (got == CommandReader.Outcome.NeedMore) break;
                if (got == CommandReader.Outcome.Malformed)
                {
                    // The commands judged before the malformed one still go upstream.
                    await Flush(outgoing, stop).ConfigureAwait(false);
                    _server.Log.Once("malformed", "closed the connection of " + _peer + ": it sent " + reader.Problem);
                    return true;
                }
                if (got == CommandReader.Outcome.TooLarge)
                {
                    _server.Log.Once("large", "closed the connection of " + _peer + ": it sent a command of more than " + o.MaxCommandBytes + " bytes or " + o.MaxArguments + " arguments");
                    // Queued like any other answer, so it reaches the client after the replies to
                    // the commands before it.
                    Answer(Encoding.ASCII.GetBytes("-ERR the game's gate takes commands of at most " + o.MaxCommandBytes + " bytes and " + o.MaxArguments + " arguments; the connection is closed\r\n"), outgoing, close: true);
                    tooLarge = true;
                    // Set before the flush below, because the other loop may send the refusal and
                    // end before this method returns, and RunAsync then looks at this flag.
                    _tooLarge = true;
                    break;
                }
                var verdict = _server.Policy.Judge(command!);
                switch (verdict.What)
                {
                    case Verdict.Kind.Pass:
                        outgoing.Write(command!.Raw);
                        break;
                    case Verdict.Kind.Forward:
                        // The policy's own bytes go upstream in place of what the client sent.
                        outgoing.Write(verdict.Bytes!);
                        break;
                    case Verdict.Kind.Answer:
                        Answer(verdict.Bytes!, outgoing);
                        break;
                    case Verdict.Kind.Refuse:
                        // The reason is part of the key, so different reasons are logged under
                        // different keys.
                        _server.Log.Once("refused " + verdict.Refusal, "refused a command of " + _peer + ": " + verdict.Refusal);
                        Answer(verdict.Bytes!, outgoing);
                        break;
                    case Verdict.Kind.Topology:
                        var map = _server.Topology;
                        // Without a cluster map there is nothing to rewrite, and the database
                        // answers the command itself.
                        if (map == null) outgoing.Write(command!.Raw);
                        else
                        {
                            // The question to the database starts here but is not awaited, so
                            // further commands are read meanwhile. The downward loop waits for the
                            // result when it reaches the marker.
                            _answers.Enqueue((map.AnswerAsync(command!), false));
                            outgoing.Write(Marker);
                        }
                        break;
                }
            }
            await Flush(outgoing, stop).ConfigureAwait(false);
            if (tooLarge) return false;
        }
    }

    private void Answer(byte[] reply, MemoryStream outgoing, bool close = false)
    {
        // The answer must be in the queue before its marker is sent; if the marker's error met an
        // empty queue, it would not be replaced.
        _answers.Enqueue((Task.FromResult(reply), close));
        outgoing.Write(Marker);
    }

    private async Task Flush(MemoryStream outgoing, CancellationToken stop)
    {
        if (outgoing.Length == 0) return;
        // The stream's own array, not a copy, and often longer than what was written, hence the
        // slice. Nothing may be written to the stream until the sending is done.
        var bytes = outgoing.GetBuffer().AsMemory(0, (int)outgoing.Length);
        while (bytes.Length > 0)
        {
            // A send may take only part of the bytes, so the rest is offered again.
            int sent = await _upstream.SendAsync(bytes, SocketFlags.None, stop).ConfigureAwait(false);
            bytes = bytes[sent..];
        }
    }

    /// <summary>Relays Redis's replies as they come, putting the gate's answers in place of the markers' errors.</summary>
    private async Task UpstreamToClient(CancellationToken stop)
    {
        var scanner = new ReplyScanner();
        var buf = new byte[64 * 1024];
        int len = 0;
        var errors = new List<ReplyScanner.ErrorLine>();
        var rewrite = _server.Topology;
        while (true)
        {
            // The buffer is full only when an unfinished line fills it, and that line needs more
            // room to be completed.
            if (len == buf.Length) Array.Resize(ref buf, buf.Length * 2);
            int n = await _upstream.ReceiveAsync(buf.AsMemory(len), SocketFlags.None, stop).ConfigureAwait(false);
            if (n == 0) return;
            len += n;
            errors.Clear();
            // The scanner is kept across receives, and done is how far this buffer can be relayed.
            // The positions in errors refer to this buffer, so they are used before its bytes are
            // moved below.
            if (!scanner.Scan(buf, 0, len, out int done, errors.Add))
            {
                _server.Log.Once("upstream-form", "closed the connection of " + _peer + ": the database's reply was not RESP");
                return;
            }
            // The first byte not yet relayed. With done at 50 and a replaced error from 10 to 20,
            // bytes 0 to 10 go out, then the replacement, then 20 to 50.
            int from = 0;
            bool close = false;
            foreach (var e in errors)
            {
                byte[]? instead = null;
                if (e.Text.AsSpan().StartsWith(MarkerReply) && _answers.TryDequeue(out var answer))
                {
                    // Waiting here holds back the replies that follow, which keeps them behind
                    // this answer.
                    instead = await answer.reply.ConfigureAwait(false);
                    close = answer.close;
                }
                else if (rewrite != null) instead = rewrite.Redirection(e.Text);
                // An error that is not replaced stays in the unsent stretch and goes out with the
                // bytes around it.
                if (instead == null) continue;
                await Send(buf.AsMemory(from, e.Start - from), stop).ConfigureAwait(false);
                await Send(instead, stop).ConfigureAwait(false);
                from = e.End;
                // The refusal is the last thing the client is sent, so whatever follows it in the
                // buffer is dropped.
                if (close) return;
            }
            await Send(buf.AsMemory(from, done - from), stop).ConfigureAwait(false);
            // What is left is an unfinished line: it is scanned again with the bytes that follow.
            Buffer.BlockCopy(buf, done, buf, 0, len - done);
            len -= done;
        }
    }

    private async Task Send(ReadOnlyMemory<byte> bytes, CancellationToken stop)
    {
        while (bytes.Length > 0)
        {
            int sent = await _client.SendAsync(bytes, SocketFlags.None, stop).ConfigureAwait(false);
            bytes = bytes[sent..];
        }
    }
}
