/*
 * Supplies a network address, a device id and a serial number for this machine. Mac looks at the
 * adapters on each call. DeviceId and SerialNumber both hash one machine key, which is read on
 * first use and then kept for the process.
 */
using System.Net.NetworkInformation;
using System.Security.Cryptography;
using System.Text;

namespace GameShell.Engine.Java;

/// <summary>Identifiers of this machine that stay the same from run to run, derived so the raw machine id never leaves it.</summary>
internal static class DeviceIdentity
{
    /// <summary>What a device reports when the address is not available.</summary>
    private const string UnknownMac = "02:00:00:00:00:00";

    private static readonly Lazy<string> MachineKey = new(ReadMachineKey);

    public static string Mac()
    {
        try
        {
            // An adapter that is up wins, then the lowest name in ordinal order: with eth0 down
            // and wlan0 up the result is wlan0, with both up eth0.
            var nic = NetworkInterface.GetAllNetworkInterfaces()
                .Where(n => n.NetworkInterfaceType != NetworkInterfaceType.Loopback && n.GetPhysicalAddress().GetAddressBytes().Length == 6)
                .OrderBy(n => n.OperationalStatus == OperationalStatus.Up ? 0 : 1).ThenBy(n => n.Name, StringComparer.Ordinal)
                .FirstOrDefault();
            return nic == null ? UnknownMac : string.Join(":", nic.GetPhysicalAddress().GetAddressBytes().Select(b => b.ToString("X2")));
        }
        catch (NetworkInformationException) { return UnknownMac; }
    }

    public static string DeviceId() => Derive("device-id", 16).ToLowerInvariant();

    public static string SerialNumber() => Derive("serial-number", 12);

    /// <summary>
    /// The purpose label gives each identifier its own hash of the same key, so changing a label
    /// changes that identifier. The hash has 64 hex digits, the upper limit for length.
    /// </summary>
    private static string Derive(string purpose, int length) =>
        Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(purpose + ":" + MachineKey.Value)))[..length];

    private static string ReadMachineKey()
    {
        // A missing, unreadable or empty file passes the turn to the next one. With neither
        // usable, the key depends on the machine and user names, and renaming either changes both
        // derived identifiers.
        foreach (var path in new[] { "/etc/machine-id", "/var/lib/dbus/machine-id" })
        {
            try
            {
                var id = File.ReadAllText(path).Trim();
                if (id.Length > 0) return id;
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        return Environment.MachineName + "/" + Environment.UserName;
    }
}
