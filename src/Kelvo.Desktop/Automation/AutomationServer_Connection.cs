/*
 * Serves one connected client from its first line to its close, strictly one request at a time:
 * the next line is read only after the previous answer has been sent. ServeAsync takes lines from
 * a LineReader, has AnswerAsync turn each into an answer text through the request handler, and
 * writes it with SendAsync. It shares the slot's Busy and LastRequest with the accept loop, which
 * uses them to choose whom to evict. However the conversation ends, the slot is released through
 * Forget.
 */
using System.Net.Sockets;
using Kelvo.Diagnostics;

namespace Kelvo.Desktop.Automation;

/// <summary>One client's conversation: read a line, answer it, until the client leaves or breaks the rules.</summary>
internal sealed partial class AutomationServer
{
    private async Task ServeAsync(Client slot)
    {
        var client = slot.Socket;
        try
        {
            var reader = new LineReader(client, MAX_LINE_BYTES);
            while (!_stopping.IsCancellationRequested)
            {
                ReadLine line;
                using (var waiting = CancellationTokenSource.CreateLinkedTokenSource(_stopping.Token, slot.Evicted))
                {
                    // Three things can end this wait: the channel stopping, an eviction, or this
                    // idle limit, which starts anew for each line. Only the last two get a
                    // farewell message; on stopping, the exception passes the filter below and the
                    // outer catch ends the conversation silently.
                    waiting.CancelAfter(_idleTimeout);
                    try
                    {
                        line = await reader.ReadLineAsync(waiting.Token);
                    }
                    catch (OperationCanceledException) when (!_stopping.IsCancellationRequested)
                    {
                        await SendAsync(client, AutomationReply.Error(slot.Evicted.IsCancellationRequested
                            ? "closed: another client took this idle connection's place"
                            : $"closed: no request for {_idleTimeout.TotalSeconds:0.#} s"));
                        return;
                    }
                }
                if (line.Kind == LineKind.End)
                    return;
                if (line.Kind == LineKind.TooLong)
                {
                    // The rest of the line cannot be told from the next request: end the conversation.
                    await SendAsync(client, AutomationReply.Error($"request line longer than {MAX_LINE_BYTES} bytes"));
                    return;
                }
                slot.Busy = true;
                try
                {
                    // The line's bytes still lie in the reader's buffer, so the answer must be
                    // finished before the next read overwrites them.
                    await SendAsync(client, await AnswerAsync(line.Bytes));
                }
                finally
                {
                    // The new count is stored before Busy is cleared, so an accept loop that sees
                    // this client as idle also sees its latest place in the order.
                    slot.LastRequest = Interlocked.Increment(ref _activity);
                    slot.Busy = false;
                }
            }
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException or ObjectDisposedException or IOException)
        {
            // The client went away, or the channel is closing.
        }
        catch (Exception e)
        {
            Log.Error($"Automation channel: a client's conversation failed: {e.GetType().Name}: {e.Message}");
        }
        finally
        {
            Forget(slot);
        }
    }

    /// <summary>
    /// Refusals and time-outs come back as error answers rather than exceptions, so the client can
    /// go on to its next request. Any other exception from the handler ends the conversation.
    /// </summary>
    private async Task<string> AnswerAsync(ReadOnlyMemory<byte> line)
    {
        AutomationRequest request;
        try
        {
            request = AutomationRequest.Parse(line);
        }
        catch (AutomationRefusedException e)
        {
            return AutomationReply.Error(e.Message);
        }
        using var wait = CancellationTokenSource.CreateLinkedTokenSource(_stopping.Token);
        wait.CancelAfter(_requestTimeout);
        try
        {
            return await _handler.HandleAsync(request, wait.Token);
        }
        catch (OperationCanceledException)
        {
            return _stopping.IsCancellationRequested
                ? AutomationReply.Error($"{request.Command}: Kelvo is closing")
                : AutomationReply.Error($"{request.Command}: no answer from the application within {_requestTimeout.TotalSeconds:0.#} s");
        }
        catch (AutomationRefusedException e)
        {
            return AutomationReply.Error(e.Message);
        }
    }

    private async Task SendAsync(Socket client, string answer)
    {
        // Not cut short by closing: the answer to a click that quits Kelvo still goes out. A
        // client that stops reading must not hold its answer (and its slot) for ever, though.
        using var timeout = new CancellationTokenSource(_requestTimeout);
        var bytes = Line(answer);
        var sent = 0;
        // One send may take only part of the bytes, so it repeats from where the last one stopped.
        // The time-out covers the whole answer, not each piece.
        while (sent < bytes.Length)
            sent += await client.SendAsync(bytes.AsMemory(sent), SocketFlags.None, timeout.Token);
    }

    private enum LineKind
    {
        Line,
        TooLong,
        End,
    }

    private readonly record struct ReadLine(LineKind Kind, ReadOnlyMemory<byte> Bytes);

    /// <summary>Reads '\n'-ended lines into one buffer of a fixed size; a line that does not fit is reported, not grown into.</summary>
    private sealed class LineReader(Socket socket, int maxLineBytes)
    {
        /// <summary>
        /// The extra byte is for the line end: 65536 bytes plus '\n' just fit. A '\r' counts
        /// towards the limit.
        /// </summary>
        private readonly byte[] _buffer = new byte[maxLineBytes + 1];
        private int _start;
        private int _end;
        private bool _ended;

        public async Task<ReadLine> ReadLineAsync(CancellationToken cancellationToken)
        {
            while (true)
            {
                // Lines already received are handed out before the socket is read again. With
                // "a\r\nb\n" buffered, the first call finds the newline at 2, returns "a" and
                // moves _start to 3; the second returns "b".
                var newline = Array.IndexOf(_buffer, (byte)'\n', _start, _end - _start);
                if (newline >= 0)
                {
                    var length = newline - _start;
                    if (length > 0 && _buffer[newline - 1] == '\r')
                        length--;
                    var line = new ReadLine(LineKind.Line, _buffer.AsMemory(_start, length));
                    _start = newline + 1;
                    return line;
                }
                if (_ended)
                {
                    // A last request without its line end is still a request.
                    if (_start == _end)
                        return new ReadLine(LineKind.End, default);
                    var last = new ReadLine(LineKind.Line, _buffer.AsMemory(_start, _end - _start));
                    _start = _end;
                    return last;
                }
                // Moving the unread rest to the front means a full buffer below really holds one
                // unfinished line. It also keeps the receive from getting an empty buffer, whose
                // result of 0 would look like the client's end.
                if (_start > 0)
                {
                    Buffer.BlockCopy(_buffer, _start, _buffer, 0, _end - _start);
                    _end -= _start;
                    _start = 0;
                }
                if (_end == _buffer.Length)
                    return new ReadLine(LineKind.TooLong, default);
                var read = await socket.ReceiveAsync(_buffer.AsMemory(_end), SocketFlags.None, cancellationToken);
                // Zero bytes mean the client has finished sending; the loop runs once more to hand
                // out what is left.
                if (read == 0)
                    _ended = true;
                _end += read;
            }
        }
    }
}
