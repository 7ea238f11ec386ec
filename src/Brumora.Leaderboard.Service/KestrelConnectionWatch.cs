using System.Diagnostics.Metrics;

namespace Brumora.Leaderboard.Service;

/// <summary>
/// Follows the connections one server's Kestrel holds and those it refuses at its total cap, through Kestrel's
/// own instruments. Only this server's: their meter belongs to the server's meter factory.
/// </summary>
internal sealed class KestrelConnectionWatch : IDisposable
{
    private const string KestrelMeter = "Microsoft.AspNetCore.Server.Kestrel";
    private const string Rejected = "kestrel.rejected_connections";
    private const string Active = "kestrel.active_connections";

    private readonly MeterListener _listener = new();

    public KestrelConnectionWatch(IMeterFactory server, Action refused, Action<long> opened)
    {
        _listener.InstrumentPublished = (instrument, listener) =>
        {
            if (ReferenceEquals(instrument.Meter.Scope, server) && instrument.Meter.Name == KestrelMeter &&
                instrument.Name is Rejected or Active)
            {
                listener.EnableMeasurementEvents(instrument);
            }
        };
        _listener.SetMeasurementEventCallback<long>((instrument, value, _, _) =>
        {
            if (instrument.Name == Rejected)
            {
                refused();
            }
            else
            {
                opened(value);
            }
        });
        _listener.Start();
    }

    public void Dispose() => _listener.Dispose();
}
