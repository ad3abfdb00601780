/*
 * Sends requests from the test's thread while a background thread reads all incoming messages and
 * sorts them into responses and events. Both sides share the collections and the closed flag under
 * one lock, the _events list, and the reader pulses it after each message so that waiting calls
 * look again. Request waits for the response with its own sequence number, and WaitForEvent for an
 * event not yet taken. When the connection ends, the reader sets _closed, and calls still waiting
 * for a message give up.
 */
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;

namespace GameShell.Tests.Support;

/// <summary>
/// A small Debug Adapter Protocol client over a real TCP connection, framed on its own (not with the
/// adapter's code), so a framing fault on either side shows. Events are kept in order for a test to wait on.
/// </summary>
public sealed class DapTestClient : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(30);
    private readonly TcpClient _tcp;
    private readonly NetworkStream _stream;
    /// <summary>
    /// Also the lock for _responses, _consumed and _closed. Events are only appended, since
    /// _consumed refers to them by index.
    /// </summary>
    private readonly List<JsonObject> _events = new();
    private readonly Dictionary<int, JsonObject> _responses = new();
    private readonly Thread _reader;
    private int _seq;
    private readonly HashSet<int> _consumed = new();
    private bool _closed;

    public DapTestClient(int port)
    {
        _tcp = new TcpClient("127.0.0.1", port);
        _stream = _tcp.GetStream();
        // A background thread does not keep the test process alive when a read is still blocked.
        // It starts last, because it uses _stream.
        _reader = new Thread(ReadAll) { IsBackground = true };
        _reader.Start();
    }

    /// <summary>True once the adapter closed the connection.</summary>
    public bool Closed
    {
        get { lock (_events) return _closed; }
    }

    /// <summary>Sends a request and returns its response; a failed response throws unless <paramref name="mayFail"/>.</summary>
    public JsonObject Request(string command, JsonObject? arguments = null, bool mayFail = false)
    {
        int seq = Interlocked.Increment(ref _seq);
        var message = new JsonObject { ["seq"] = seq, ["type"] = "request", ["command"] = command };
        if (arguments != null) message["arguments"] = arguments;
        var body = Encoding.UTF8.GetBytes(message.ToJsonString());
        // The length counts UTF-8 bytes, not characters, so the body is encoded before the header
        // is written.
        _stream.Write(Encoding.ASCII.GetBytes($"Content-Length: {body.Length}\r\n\r\n"));
        _stream.Write(body);
        lock (_events)
        {
            var deadline = DateTime.UtcNow + Timeout;
            // The response may arrive before the lock is taken, so the dictionary is checked
            // before each wait; one that has arrived is returned even if the connection has closed
            // since.
            while (!_responses.ContainsKey(seq))
            {
                // Wait releases the lock so that the reader can store messages. A negative time
                // would throw, so a passed deadline counts as zero.
                if (_closed || !Monitor.Wait(_events, deadline - DateTime.UtcNow > TimeSpan.Zero ? deadline - DateTime.UtcNow : TimeSpan.Zero))
                    throw new TimeoutException($"no response to {command}");
            }
            var response = _responses[seq];
            Assert.Equal(command, (string?)response["command"]);
            if (!mayFail && !(bool)response["success"]!) throw new InvalidOperationException($"{command} failed: {response["message"]}");
            return response;
        }
    }

    public JsonObject Body(string command, JsonObject? arguments = null) => (JsonObject)Request(command, arguments)["body"]!;

    /// <summary>The body of the first event of that name (and matching, when asked) not waited for before.</summary>
    public JsonObject WaitForEvent(string name, Func<JsonObject, bool>? match = null)
    {
        lock (_events)
        {
            var deadline = DateTime.UtcNow + Timeout;
            while (true)
            {
                // Searches from the start after each wake-up, so an event that an earlier call
                // skipped can still be found by name later.
                for (int i = 0; i < _events.Count; i++)
                {
                    // An event without a body is given an empty object, so match never receives
                    // null.
                    var body = (JsonObject?)_events[i]["body"] ?? new JsonObject();
                    if (_consumed.Contains(i) || (string?)_events[i]["event"] != name || (match != null && !match(body))) continue;
                    _consumed.Add(i);
                    return body;
                }
                var left = deadline - DateTime.UtcNow;
                if (_closed || left <= TimeSpan.Zero || !Monitor.Wait(_events, left))
                    throw new TimeoutException($"no {name} event; events so far: {string.Join(", ", _events.Select(e => e["event"]))}");
            }
        }
    }

    /// <summary>Waits until the adapter has closed the connection.</summary>
    public void WaitForClose()
    {
        lock (_events)
            while (!_closed)
                if (!Monitor.Wait(_events, Timeout)) throw new TimeoutException("the adapter kept the connection open");
    }

    private void ReadAll()
    {
        try
        {
            while (ReadMessage() is { } message)
                lock (_events)
                {
                    if ((string?)message["type"] == "response") _responses[(int)message["request_seq"]!] = message;
                    else if ((string?)message["type"] == "event") _events.Add(message);
                    // Wakes all waiters, because they may be waiting for different messages.
                    Monitor.PulseAll(_events);
                }
        }
        catch (IOException) { }
        catch (ObjectDisposedException) { }
        // Reached at the end of the stream and after a read error or disposal alike, so waiters do
        // not sit out their full time-out.
        lock (_events)
        {
            _closed = true;
            Monitor.PulseAll(_events);
        }
    }

    private JsonObject? ReadMessage()
    {
        int length = -1;
        var line = new StringBuilder();
        while (true)
        {
            int b = _stream.ReadByte();
            if (b < 0) return null;
            if (b != '\n') { line.Append((char)b); continue; }
            var text = line.ToString().TrimEnd('\r');
            line.Clear();
            // An empty line ends the headers; other header lines are skipped.
            if (text.Length == 0) break;
            if (text.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase)) length = int.Parse(text["Content-Length:".Length..].Trim());
        }
        var body = new byte[length];
        // A stream that ends inside the body raises EndOfStreamException, an IOException, which
        // ReadAll takes as the end of the connection.
        _stream.ReadExactly(body);
        return (JsonObject)JsonNode.Parse(body)!;
    }

    /// <summary>
    /// Closing the connection also ends the reader's blocked read, and with it the thread.
    /// </summary>
    public void Dispose() => _tcp.Dispose();
}
