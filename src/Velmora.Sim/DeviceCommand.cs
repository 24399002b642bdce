/*
 * Turns the command line into a DeviceOptions, checks that the options fit together and then runs
 * one HeadlessDevice with them. Run returns 0 for help and 2 for bad arguments, with the usage
 * text on the error writer; otherwise the device's own result is the exit code.
 */
using System.Globalization;
using Velmora.Game.Platform;

namespace Velmora.Sim;

/// <summary>
/// Velmora.Sim device --server URL --profile DIR --email E --password P (--host N --invite ID1,ID2,… [--wait S] | --join | --resume)
///   [--games K] [--speed F] [--trace FILE] [--time-limit S]
/// </summary>
public static class DeviceCommand
{
    public const string Usage =
        "usage: Velmora.Sim device --server URL --profile DIR --email E --password P " +
        "(--host N --invite ID1,ID2,... [--wait S] | --join [--reject | --cancel-after S] | --resume) [--games K] [--speed F] [--trace FILE] [--time-limit S]";

    public static int Run(string[] args, TextWriter output, TextWriter errors)
    {
        var o = new DeviceOptions();
        bool host = false, join = false, resume = false;
        try
        {
            for (var i = 0; i < args.Length; i++)
            {
                // Moves the loop index onto the value, so the loop does not read it as an option.
                // When the value is missing, the index runs past the array and the catch below
                // reports the usage.
                string next() => args[++i];
                switch (args[i])
                {
                    case "--server": o.Server = next(); break;
                    case "--profile": o.Profile = next(); break;
                    case "--email": o.Email = next(); break;
                    case "--password": o.Password = next(); break;
                    case "--host": host = true; o.HostSeats = int.Parse(next(), CultureInfo.InvariantCulture); break;
                    // Empty pieces are dropped, so "3,,7" gives 3 and 7.
                    case "--invite": o.Invite = next().Split(',', StringSplitOptions.RemoveEmptyEntries).Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray(); break;
                    case "--wait": o.WaitSeconds = double.Parse(next(), CultureInfo.InvariantCulture); break;
                    case "--join": join = true; break;
                    case "--resume": resume = true; o.Resume = true; break;
                    case "--reject": o.Reject = true; break;
                    case "--cancel-after": o.CancelWaitAfter = double.Parse(next(), CultureInfo.InvariantCulture); break;
                    case "--games": o.Games = int.Parse(next(), CultureInfo.InvariantCulture); break;
                    case "--speed": o.Speed = float.Parse(next(), CultureInfo.InvariantCulture); break;
                    case "--trace": o.TracePath = next(); break;
                    case "--time-limit": o.TimeLimit = double.Parse(next(), CultureInfo.InvariantCulture); break;
                    // Returns at once, so help works without the options that are otherwise
                    // required.
                    case "--help" or "-h": output.WriteLine(Usage); return 0;
                    default: errors.WriteLine($"unknown argument {args[i]}"); errors.WriteLine(Usage); return 2;
                }
            }
        }
        catch (Exception ex) when (ex is FormatException or OverflowException or IndexOutOfRangeException)
        {
            errors.WriteLine(Usage);
            return 2;
        }
        // Exactly one mode must be chosen. A host needs 4 to 12 seats and at least one invitation,
        // but fewer than the seats because the host takes one: with 4 seats, 1 to 3 invitations
        // pass and 4 fail.
        if ((host ? 1 : 0) + (join ? 1 : 0) + (resume ? 1 : 0) != 1 || o.Email == "" || (host && (o.HostSeats is < 4 or > 12 || o.Invite.Length == 0 || o.Invite.Length >= o.HostSeats))
            || o.Games < 1 || o.Speed <= 0 || !Uri.TryCreate(o.Server, UriKind.Absolute, out _))
        {
            errors.WriteLine(Usage);
            return 2;
        }
        // The password may come from the environment instead of the command line, where others can read it.
        if (o.Password == "") o.Password = Environment.GetEnvironmentVariable("VELMORA_DEVICE_PASSWORD") ?? "";
        // The profile directory is created if needed before the log opens in it. The log is
        // disposed only after the device has finished.
        using var log = o.Profile == null ? new Log() : Log.ForProfile(Directory.CreateDirectory(o.Profile).FullName, console: false);
        return new HeadlessDevice(o, output, log).Run();
    }
}
