/*
 * Turns the game's tracking calls into rows of an outbox and, once an address is known, has a
 * sender deliver them. Track writes the row whether or not a sender exists, so events tracked
 * before initSdk are queued too. The user id set last goes into each later row. After Dispose,
 * tracked events are logged and dropped.
 */
using System.Text.Json;
using QuietFloors.Engine;

namespace QuietFloors.Desktop;

/// <summary>
/// The maker's event module on the desktop: every tracked event becomes one outbox row; the collector address
/// given to <c>initSdk</c> starts the background sender (none given: the events stay local).
/// </summary>
public sealed class DesktopEventModule : JavaPeer, IDisposable
{
    public const string ClassName = "viv.uzozev.qbeventmod.qbEventSdk";

    private readonly Outbox _outbox;
    private readonly string _fallbackAddress;
    private readonly Func<Outbox, string, OutboxSender> _makeSender;
    /// <summary>
    /// Read and written through Interlocked so that a 64-bit value is not torn between threads; it
    /// is 0 until setUserId is called.
    /// </summary>
    private long _userId;
    private volatile bool _stopped;

    public OutboxSender? Sender { get; private set; }

    public DesktopEventModule(Outbox outbox, string fallbackAddress = "", Func<Outbox, string, OutboxSender>? makeSender = null)
        : base(ClassName)
    {
        _outbox = outbox;
        _fallbackAddress = fallbackAddress;
        _makeSender = makeSender ?? ((o, a) => new OutboxSender(o, a));
        Method("initSdk", args =>
        {
            Expect(args, 1, "initSdk");
            StartSender(args[0].AsString());
        });
        Method("setUserId", args =>
        {
            Expect(args, 1, "setUserId");
            Interlocked.Exchange(ref _userId, args[0].AsLong());
        });
        Method("trackEvent", args => Track(args, now: false));
        Method("trackEventNow", args => Track(args, now: true));
    }

    private void StartSender(string? url)
    {
        string address = string.IsNullOrWhiteSpace(url) ? _fallbackAddress : url;
        // The first sender stays: a later initSdk with another address changes nothing. A blank
        // address falls back to the configured one, and only when both are blank is there nothing
        // to start.
        if (Sender is not null || string.IsNullOrWhiteSpace(address))
        {
            if (Sender is null) Log.Info("event module: no collector address; events stay in " + _outbox.Path);
            return;
        }
        try
        {
            // If the factory rejects the address with an ArgumentException, Sender stays null and
            // a later initSdk can try again.
            Sender = _makeSender(_outbox, address);
            Log.Info("event module: delivering events to " + address);
        }
        catch (ArgumentException e)
        {
            Log.Error("event module: " + e.Message + "; events stay local");
        }
    }

    private void Track(JavaValue[] args, bool now)
    {
        Expect(args, 5, now ? "trackEventNow" : "trackEvent");
        if (_stopped)
        {
            // A game still holding this module after its host stopped (a second run in one process): as absent.
            Log.Warning("event module stopped; event dropped: " + args[1].AsString());
            return;
        }
        string category = args[0].AsString() ?? "", action = args[1].AsString() ?? "", label = args[2].AsString() ?? "";
        long value = args[3].AsLong();
        string attributes = args[4].AsString() ?? "";
        string payload = StandInJson.Write(new EventRow(category, action, label, value, attributes, Interlocked.Read(ref _userId)));
        // The row is appended before the wake-up, so a woken sender can find it. Without a sender,
        // trackEventNow only queues.
        _outbox.Append("event", action, payload);
        if (now) Sender?.Wake();
    }

    public void Dispose()
    {
        // Set before the sender is disposed, so calls that begin during the shutdown are already
        // turned away.
        _stopped = true;
        Sender?.Dispose();
    }
}
