/*
 * Sends D-Bus method calls over a connection the caller supplies and turns replies and signals
 * into ordinary objects. Both CallAsync forms write a header and body into one writer and pass the
 * finished message on; GetNameOwnerAsync and SetPropertyAsync are thin layers over them.
 * WatchAsync is the incoming side: its read delegate sees the raw message, and just a non-null
 * result goes on to the handler. ReadProperties and ToPlain unpack variants, the latter by
 * recursion. The class keeps no state, so the caller owns the connection and must dispose what
 * WatchAsync returns to stop watching.
 */
using System.Net.Sockets;
using Tmds.DBus.Protocol;
using Vela.Engine;

namespace Vela.Desktop.Platform.DBus;

/// <summary>
/// The few pieces of D-Bus our proxies are made of: method calls, signal matches, the bus's own GetNameOwner and
/// the Properties interface, and variants turned into plain values (bool, integers, string, byte[], object[],
/// dictionaries) so that what was read needs no knowledge of the wire types.
/// </summary>
internal static class Bus
{
    /// <summary>
    /// Serves as both destination and interface when the daemon itself is called, and BusNameOwner
    /// compares it with a signal's sender.
    /// </summary>
    public const string DaemonName = "org.freedesktop.DBus";
    public const string DaemonPath = "/org/freedesktop/DBus";
    public const string PropertiesInterface = "org.freedesktop.DBus.Properties";
    public const string ObjectManagerInterface = "org.freedesktop.DBus.ObjectManager";
    private const string NameHasNoOwner = "org.freedesktop.DBus.Error.NameHasNoOwner";

    /// <summary>A failure of the bus itself (none there, closed, unreadable), as opposed to an error reply.</summary>
    public static bool IsFailure(Exception e) =>
        e is DBusConnectionException or DBusReadException or DBusUnexpectedValueException or IOException or SocketException
            or ObjectDisposedException or InvalidOperationException or ArgumentException or UnauthorizedAccessException;

    /// <summary>
    /// The null signature and the empty body go together: a signature would announce arguments that
    /// are never written.
    /// </summary>
    public static Task CallAsync(DBusConnection connection, string destination, string path, string @interface, string member) =>
        CallAsync(connection, destination, path, @interface, member, null, (ref MessageWriter _) => { });

    /// <summary>
    /// The signature must describe exactly what body writes, in the same order; nothing here
    /// compares the two. The method is not async, so an exception from body is thrown straight at
    /// the caller instead of through the task.
    /// </summary>
    public static Task CallAsync(DBusConnection connection, string destination, string path, string @interface, string member,
        string? signature, WriteBody body)
    {
        var writer = connection.GetMessageWriter();
        try
        {
            writer.WriteMethodCallHeader(destination: destination, path: path, @interface: @interface, member: member, signature: signature);
            body(ref writer);
            return connection.CallMethodAsync(writer.CreateMessage());
        }
        finally
        {
            writer.Dispose();
        }
    }

    /// <summary>
    /// As above, but reply turns the answer into a T. An error reply surfaces as an exception when
    /// the task is awaited, which GetNameOwnerAsync relies on.
    /// </summary>
    public static Task<T> CallAsync<T>(DBusConnection connection, string destination, string path, string @interface, string member,
        string? signature, WriteBody body, MessageValueReader<T> reply)
    {
        var writer = connection.GetMessageWriter();
        try
        {
            writer.WriteMethodCallHeader(destination: destination, path: path, @interface: @interface, member: member, signature: signature);
            body(ref writer);
            return connection.CallMethodAsync(writer.CreateMessage(), reply);
        }
        finally
        {
            writer.Dispose();
        }
    }

    /// <summary>
    /// A delegate of its own because Action cannot take a ref parameter; by ref, what the body
    /// writes advances the caller's writer and not a copy.
    /// </summary>
    public delegate void WriteBody(ref MessageWriter writer);

    /// <summary>The unique name owning <paramref name="name"/>, or null when nobody does.</summary>
    public static async Task<string?> GetNameOwnerAsync(DBusConnection connection, string name)
    {
        try
        {
            // Awaited inside the try: returning the task directly would let the error reply escape
            // the catch below. Other error replies still reach the caller.
            return await CallAsync(connection, DaemonName, DaemonPath, DaemonName, "GetNameOwner", "s",
                (ref MessageWriter w) => w.WriteString(name), (m, _) => m.GetBodyReader().ReadString()).ConfigureAwait(false);
        }
        catch (DBusErrorReplyException e) when (e.ErrorName == NameHasNoOwner)
        {
            return null;
        }
    }

    /// <summary>
    /// The property's own interface travels in the body, while the header names the Properties
    /// interface. The three writes follow "ssv": string, string, variant.
    /// </summary>
    public static Task SetPropertyAsync(DBusConnection connection, string destination, string path, string @interface, string name, VariantValue value) =>
        CallAsync(connection, destination, path, PropertiesInterface, "Set", "ssv", (ref MessageWriter w) =>
        {
            w.WriteString(@interface);
            w.WriteString(name);
            w.WriteVariant(value);
        });

    /// <summary>
    /// Calls <paramref name="handler"/> with each matching signal that <paramref name="read"/> accepts (non-null).
    /// Handlers run on the connection's reader; a faulty message or handler is logged, never tears the connection.
    /// </summary>
    public static async Task<IDisposable> WatchAsync<T>(DBusConnection connection, MatchRule rule, Func<Message, T?> read, Action<T> handler) where T : class
    {
        // Replaces whatever type the caller put in the rule, so calls and replies cannot match.
        rule.Type = MessageType.Signal;
        return await connection.AddMatchAsync<T?>(rule, (m, _) =>
        {
            try { return read(m); }
            catch (Exception e) when (e is DBusMessageException or IndexOutOfRangeException or ArgumentException or InvalidOperationException)
            {
                Log.Warning($"dbus: unreadable {rule.Member} signal ({e.Message})");
                return null;
            }
        }, (Notification<T?> notification) =>
        {
            // Drops the end-of-watch notice as well as messages that read turned down, so a
            // handler is not told when its watch ends.
            if (notification.IsCompletion || !notification.HasValue || notification.Value is not { } value) return;
            try { handler(value); }
            catch (Exception failure) { Log.Error($"dbus: {rule.Member} handler failed: {failure}"); }
        }, emitOnCapturedContext: false, ObserverFlags.None).ConfigureAwait(false);
    }

    /// <summary>An a{sv} as names to plain values.</summary>
    public static Dictionary<string, object> ReadProperties(ref Reader reader)
    {
        var properties = new Dictionary<string, object>();
        // A value without a plain form is left out, so a missing key means either not sent or not
        // representable.
        foreach (var (name, value) in reader.ReadDictionaryOfStringToVariantValue())
            if (ToPlain(value) is { } plain) properties[name] = plain;
        return properties;
    }

    /// <summary>A variant's value as plain .NET values; null for what we never read (file descriptors, invalid).</summary>
    public static object? ToPlain(VariantValue value)
    {
        // Numbers keep their wire width when boxed: a UInt32 of 5 comes back as uint, and a test
        // for int on it fails.
        switch (value.Type)
        {
            case VariantValueType.Bool: return value.GetBool();
            case VariantValueType.Byte: return value.GetByte();
            case VariantValueType.Int16: return value.GetInt16();
            case VariantValueType.UInt16: return value.GetUInt16();
            case VariantValueType.Int32: return value.GetInt32();
            case VariantValueType.UInt32: return value.GetUInt32();
            case VariantValueType.Int64: return value.GetInt64();
            case VariantValueType.UInt64: return value.GetUInt64();
            case VariantValueType.Double: return value.GetDouble();
            case VariantValueType.String: return value.GetString();
            case VariantValueType.ObjectPath: return value.GetObjectPathAsString();
            case VariantValueType.Signature: return value.GetSignature().ToString();
            // Unwraps to any depth: a variant holding a variant holding "x" gives "x".
            case VariantValueType.Variant: return ToPlain(value.GetVariantValue());
            // Must stand before the general array case, which would give an object[] of boxed
            // bytes instead of a byte[].
            case VariantValueType.Array when value.ItemType == VariantValueType.Byte: return value.GetArray<byte>();
            case VariantValueType.Array or VariantValueType.Struct:
            {
                // Unreadable items stay as null so that positions hold: a struct of string, file
                // descriptor and uint gives three items with null in the middle.
                var items = new object?[value.Count];
                for (var i = 0; i < items.Length; i++) items[i] = ToPlain(value.GetItem(i));
                return items;
            }
            case VariantValueType.Dictionary:
            {
                var entries = new Dictionary<object, object?>(value.Count);
                for (var i = 0; i < value.Count; i++)
                {
                    var (key, item) = value.GetDictionaryEntry(i);
                    // A dictionary cannot hold a null key, so such an entry is skipped; a null
                    // value is kept, unlike in ReadProperties. A repeated key takes the last
                    // value.
                    if (ToPlain(key) is { } k) entries[k] = ToPlain(item);
                }
                return entries;
            }
            default: return null;
        }
    }
}
