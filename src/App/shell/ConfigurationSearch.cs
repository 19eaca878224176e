using System.Net.NetworkInformation;
using Mirebolt.App.net;
using Mirebolt.Platform.Core;
using Mirebolt.Platform.Logging;

namespace Mirebolt.App.shell;

/// <summary>
/// The rounds of the configuration-server search: after a round in which no server answered, when to tell the
/// user and when to try again (waits that grow up to <see cref="LongestWaitSeconds"/>, or at once when the
/// machine's network changes, where the runtime reports it).
/// </summary>
public sealed class ConfigurationSearch : IDisposable
{
    public const float LongestWaitSeconds = 15;

    public enum Step { Wait, Tell, Again }

    int _rounds;
    double _againAt = double.NaN;
    volatile bool _networkChanged;
    bool _told;

    public ConfigurationSearch()
    {
        NetworkChange.NetworkAddressChanged += OnNetworkChanged;
        NetworkChange.NetworkAvailabilityChanged += OnNetworkAvailabilityChanged;
    }

    /// <summary>Why the last request of the round failed, in the user's words.</summary>
    public string Message { get; private set; } = ConfigurationManager.ConnectionMessage;

    /// <summary>Rounds that ended without a server.</summary>
    public int Rounds => _rounds;

    public void Failed(string message) => Message = message;

    /// <summary>A server answered; true when the user had been told it did not (the message goes).</summary>
    public bool Found()
    {
        var told = _told;
        _told = false;
        _rounds = 0;
        return told;
    }

    /// <summary>Called every frame while the round has ended without a server.</summary>
    public Step Ended(double now)
    {
        if (double.IsNaN(_againAt))
        {
            _rounds++;
            _againAt = now + Math.Min(LongestWaitSeconds, RetryPolicy.WaitSeconds(_rounds));
            Log.Warning($"Shell: no configuration server answered ({Message}); trying again in {_againAt - now:0.0} s");
            if (_told) return Step.Wait;
            _told = true;
            return Step.Tell;
        }
        if (_networkChanged || now >= _againAt)
        {
            if (_networkChanged) Log.Info("Shell: the network changed; the configuration servers are tried again");
            return Step.Again;
        }
        return Step.Wait;
    }

    /// <summary>A new round starts.</summary>
    public void Restart()
    {
        _againAt = double.NaN;
        _networkChanged = false;
    }

    void OnNetworkChanged(object? sender, EventArgs e) => _networkChanged = true;

    void OnNetworkAvailabilityChanged(object? sender, NetworkAvailabilityEventArgs e) => _networkChanged |= e.IsAvailable;

    public void Dispose()
    {
        NetworkChange.NetworkAddressChanged -= OnNetworkChanged;
        NetworkChange.NetworkAvailabilityChanged -= OnNetworkAvailabilityChanged;
    }
}
