using System.Threading.Channels;

namespace Vela.DevServer.Data;

/// <summary>What the console sends: a title, a text, and the page a click on it opens (may be empty).</summary>
public sealed record PushContent(string Title, string Body, string Url);

/// <summary>One push as a device receives it; ids grow with every push sent.</summary>
public sealed record PushMessage(long Id, string Title, string Body, string Url, DateTimeOffset SentAt);

/// <summary>A push as the console lists it: whom it was for, how many devices that was, how many were connected.</summary>
public sealed record SentPush(long Id, string Target, string Title, string Url, int Devices, int Connected, DateTimeOffset SentAt);

/// <summary>
/// Delivers pushes to the devices' open streams. Each device keeps its recent pushes, so one that was offline, or
/// whose connection dropped, receives what it missed when it connects again (after the last id it names, else after
/// the last one any of its streams was sent).
/// </summary>
public sealed class PushHub
{
    public const int KeptPerDevice = 100;
    private const int KeptSent = 50;

    private readonly object _gate = new();
    private readonly Dictionary<string, Mailbox> _boxes = new(StringComparer.Ordinal);
    private readonly LinkedList<SentPush> _sent = new();
    private CancellationTokenSource _drop = new();
    private long _lastId;
    private bool _closed;

    /// <summary>Queues one push for each device and hands it to their open streams.</summary>
    public SentPush Send(IReadOnlyCollection<string> deviceTokens, PushContent content, string target)
    {
        lock (_gate)
        {
            var message = new PushMessage(++_lastId, content.Title, content.Body, content.Url, DateTimeOffset.UtcNow);
            var connected = 0;
            foreach (var token in deviceTokens.Distinct(StringComparer.Ordinal))
            {
                var box = BoxOf(token);
                box.Messages.Add(message);
                if (box.Messages.Count > KeptPerDevice) box.Messages.RemoveAt(0);
                if (box.Listeners.Count > 0) connected++;
                foreach (var listener in box.Listeners) listener.Writer.TryWrite(message);
            }
            var sent = new SentPush(message.Id, target, content.Title, content.Url, deviceTokens.Count, connected, message.SentAt);
            _sent.AddFirst(sent);
            if (_sent.Count > KeptSent) _sent.RemoveLast();
            return sent;
        }
    }

    /// <summary>Opens a stream for a device: the pushes it missed, then every new one. Ends when dropped or closed.</summary>
    public Subscription Subscribe(string deviceToken, long? afterId)
    {
        lock (_gate)
        {
            var box = BoxOf(deviceToken);
            var after = afterId ?? box.Delivered;
            var backlog = box.Messages.Where(m => m.Id > after).ToArray();
            var channel = Channel.CreateUnbounded<PushMessage>(new UnboundedChannelOptions { SingleReader = true });
            box.Listeners.Add(channel);
            var ended = _closed ? new CancellationToken(true) : _drop.Token;
            return new Subscription(this, deviceToken, channel, backlog, ended);
        }
    }

    /// <summary>Ends every open stream (a server dropping its connections); devices connect again.</summary>
    public void DropConnections()
    {
        CancellationTokenSource old;
        lock (_gate)
        {
            old = _drop;
            _drop = new CancellationTokenSource();
        }
        old.Cancel();
        old.Dispose();
    }

    /// <summary>Ends every open stream for good (the server stops).</summary>
    public void Close()
    {
        lock (_gate) _closed = true;
        DropConnections();
    }

    public int Connections(string deviceToken)
    {
        lock (_gate) return _boxes.TryGetValue(deviceToken, out var box) ? box.Listeners.Count : 0;
    }

    public IReadOnlyList<SentPush> Sent()
    {
        lock (_gate) return _sent.ToArray();
    }

    private Mailbox BoxOf(string token)
    {
        if (!_boxes.TryGetValue(token, out var box)) _boxes[token] = box = new Mailbox();
        return box;
    }

    private void Delivered(string token, long id)
    {
        lock (_gate)
        {
            var box = BoxOf(token);
            if (id > box.Delivered) box.Delivered = id;
        }
    }

    private void Leave(string token, Channel<PushMessage> channel)
    {
        lock (_gate)
        {
            if (_boxes.TryGetValue(token, out var box)) box.Listeners.Remove(channel);
        }
    }

    private sealed class Mailbox
    {
        public readonly List<PushMessage> Messages = [];
        public readonly List<Channel<PushMessage>> Listeners = [];
        public long Delivered;
    }

    /// <summary>One open stream of a device.</summary>
    public sealed class Subscription : IDisposable
    {
        private readonly PushHub _hub;
        private readonly string _token;
        private readonly Channel<PushMessage> _channel;

        internal Subscription(PushHub hub, string token, Channel<PushMessage> channel, PushMessage[] backlog, CancellationToken ended)
        {
            _hub = hub;
            _token = token;
            _channel = channel;
            Backlog = backlog;
            Ended = ended;
        }

        /// <summary>The pushes the device missed, oldest first.</summary>
        public IReadOnlyList<PushMessage> Backlog { get; }
        public ChannelReader<PushMessage> Reader => _channel.Reader;

        /// <summary>Cancelled when the server drops the connection.</summary>
        public CancellationToken Ended { get; }

        /// <summary>The device was sent this push (later connections start after it).</summary>
        public void Delivered(long id) => _hub.Delivered(_token, id);

        public void Dispose() => _hub.Leave(_token, _channel);
    }
}
