/*
 * Parses the text files Linux exposes about memory, processors and power supplies and stores what
 * it finds in the static properties of SystemInfo. Fill handles the three sources in turn, and a
 * failure in one does not stop the next. ReadText turns an absent or unreadable file into null, so
 * callers test for null instead of catching exceptions. Numbers are parsed with the invariant
 * culture, so the machine's locale cannot change the result.
 */
using System.Globalization;

namespace Engine;

/// <summary>
/// Reads the machine's memory, processor and battery facts from the operating system into
/// <see cref="SystemInfo"/>. The window backend calls <see cref="Fill()"/> once when it opens; headless runs
/// leave the defaults, which tests set as they need. Files that are missing or unreadable leave a value as it was.
/// </summary>
public static class DeviceFacts
{
    /// <summary>Fill <see cref="SystemInfo"/> from "/proc" and "/sys" (Linux; elsewhere nothing changes).</summary>
    public static void Fill() => Fill("/proc", "/sys/class/power_supply");

    internal static void Fill(string procRoot, string powerRoot)
    {
        if (ReadText(Path.Combine(procRoot, "meminfo")) is { } meminfo && MemTotalKb(meminfo) is { } kb)
        {
            // The file counts in kilobytes and the property in megabytes: 16384000 becomes 16000.
            // The cap is applied while the value is still a long, so the cast cannot overflow.
            SystemInfo.systemMemorySize = (int)Math.Min(int.MaxValue, kb / 1024);
        }
        if (ReadText(Path.Combine(procRoot, "cpuinfo")) is { } cpuinfo)
        {
            var processors = 0;
            string? model = null;
            double? mhz = null;
            foreach (var line in cpuinfo.Split('\n'))
            {
                // Splitting at the first colon keeps any later colons inside the value; lines
                // without one, such as the blank lines between processor blocks, are skipped.
                var colon = line.IndexOf(':');
                if (colon < 0)
                {
                    continue;
                }
                var key = line[..colon].Trim();
                var value = line[(colon + 1)..].Trim();
                if (key == "processor")
                {
                    processors++;
                }
                else if (key == "model name" && model == null)
                {
                    // The first model name wins, as does the first clock that parses; later
                    // processor blocks only raise the count.
                    model = value;
                }
                else if (key == "cpu MHz" && mhz == null && double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var f))
                {
                    mhz = f;
                }
            }
            // Text with no "processor" line leaves the earlier count in place rather than storing
            // zero.
            if (processors > 0)
            {
                SystemInfo.processorCount = processors;
            }
            if (!string.IsNullOrEmpty(model))
            {
                SystemInfo.processorType = model;
            }
            if (mhz is { } m)
            {
                SystemInfo.processorFrequency = (int)Math.Round(m);
            }
        }
        ReadBattery(powerRoot);
    }

    /// <summary>Kilobytes after "MemTotal:" in a meminfo text, or null.</summary>
    internal static long? MemTotalKb(string meminfo)
    {
        foreach (var line in meminfo.Split('\n'))
        {
            if (!line.StartsWith("MemTotal:", StringComparison.Ordinal))
            {
                continue;
            }
            // Dropping empty entries skips the padding: "MemTotal:   16384000 kB" gives "16384000"
            // and "kB", and the first is parsed.
            var parts = line["MemTotal:".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            return parts.Length > 0 && long.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var kb) ? kb : null;
        }
        return null;
    }

    private static void ReadBattery(string powerRoot)
    {
        string[] supplies;
        try
        {
            supplies = Directory.Exists(powerRoot) ? Directory.GetDirectories(powerRoot) : [];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return;
        }
        // Directory listing order is not guaranteed, so sorting makes the chosen battery
        // repeatable: BAT0 comes before BAT1.
        Array.Sort(supplies, StringComparer.Ordinal);
        foreach (var dir in supplies)
        {
            // A supply without a readable type gives null here and is passed over like a mains
            // adapter.
            if (ReadText(Path.Combine(dir, "type"))?.Trim() != "Battery")
            {
                continue;
            }
            if (ReadText(Path.Combine(dir, "capacity")) is { } cap && int.TryParse(cap.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var percent))
            {
                SystemInfo.batteryLevel = Math.Clamp(percent, 0, 100) / 100f;
            }
            // Unlike the capacity, the status is assigned even when its file is missing or its
            // text is not listed; both give Unknown.
            SystemInfo.batteryStatus = ReadText(Path.Combine(dir, "status"))?.Trim() switch
            {
                "Charging" => BatteryStatus.Charging,
                "Discharging" => BatteryStatus.Discharging,
                "Not charging" => BatteryStatus.NotCharging,
                "Full" => BatteryStatus.Full,
                _ => BatteryStatus.Unknown,
            };
            // Stops at the first battery, so further ones are not combined with it.
            return;
        }
    }

    private static string? ReadText(string path)
    {
        try
        {
            // The file can still vanish or be denied after the existence check, which the catch
            // turns into null too.
            return File.Exists(path) ? File.ReadAllText(path) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
