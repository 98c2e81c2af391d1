using System.Collections;

namespace ZU;

/// <summary>
/// The download manager: the transfers in flight. Every download that writes a file registers its
/// destination, so two transfers never write the same file at once, and its transfer, so
/// <see cref="Free"/> can stop it instead of letting it write on.
/// </summary>
public sealed partial class DownloadManager
{
    // Destination (full path) → the download writing it; a claim is released only by its own download.
    private static readonly Dictionary<string, object> WritingPaths = new(StringComparer.Ordinal);
    private static readonly List<Flight> Flights = new();

    private static string DestinationKey(string path) => Path.GetFullPath(path);

    // Wait (frame by frame) until no other transfer writes the destination, then claim it for <paramref name="owner"/>.
    private static IEnumerator ClaimDestination(string key, object owner)
    {
        while (WritingPaths.ContainsKey(key))
        {
            yield return null;
        }
        WritingPaths.Add(key, owner);
    }

    private static void ReleaseDestination(string key, object owner)
    {
        if (WritingPaths.TryGetValue(key, out var holder) && ReferenceEquals(holder, owner))
        {
            WritingPaths.Remove(key);
        }
    }

    private static Flight Track(HttpClientAsync transfer, PartialFileWriter? writer)
    {
        var flight = new Flight(transfer, writer);
        Flights.Add(flight);
        return flight;
    }

    private static void Untrack(Flight flight) => Flights.Remove(flight);

    // Cancel every transfer in flight; a partial file is closed once its reading worker has stopped.
    private static void StopFlights()
    {
        foreach (var flight in Flights.ToArray())
        {
            flight.Stop();
        }
        Flights.Clear();
        WritingPaths.Clear();
    }

    private sealed class Flight(HttpClientAsync transfer, PartialFileWriter? writer)
    {
        public Task? Attempt;

        public void Stop()
        {
            // First, so that a body ending now is not moved into a destination that is free for others from here on.
            writer?.Stop();
            transfer.Abort();
            if (writer == null)
            {
                return;
            }
            if (Attempt is { IsCompleted: false } running)
            {
                running.ContinueWith(_ => writer.Close(), TaskScheduler.Default);
            }
            else
            {
                writer.Close();
            }
        }
    }
}
