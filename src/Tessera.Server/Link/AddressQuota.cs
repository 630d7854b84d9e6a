using System.Net;

namespace Tessera.Server;

/// <summary>How many places each address holds, against one most per address: the account service's connections,
/// the game links and the session connections each keep one.</summary>
internal sealed class AddressQuota(Func<int> most)
{
    private readonly Dictionary<IPAddress, int> held = new();

    public AddressQuota(int most) : this(() => most)
    {
    }

    /// <summary>Takes a place for <paramref name="address"/>; false when it holds its most already.</summary>
    public bool TryTake(IPAddress address)
    {
        lock (held)
        {
            var count = held.GetValueOrDefault(address);
            if (count >= most())
                return false;
            held[address] = count + 1;
            return true;
        }
    }

    /// <summary>Gives back a place <see cref="TryTake"/> took.</summary>
    public void Give(IPAddress address)
    {
        lock (held)
        {
            if (held.TryGetValue(address, out var count) && count > 1)
                held[address] = count - 1;
            else
                held.Remove(address);
        }
    }
}
