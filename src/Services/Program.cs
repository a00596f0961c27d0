using System.Runtime.InteropServices;
using Slipstream.Services;

// Standalone: dotnet run -c Release --project src/Services -- --urls http://127.0.0.1:8090 [--public-hosts games.example.com,cdn.example.com:8080]
// Leaderboards in SQLite under --data-dir (the per-user folder by default), or in PostgreSQL with --database CONNECTION.
var urls = "http://127.0.0.1:8090";
var publicHosts = new List<string>();
var boards = new Slipstream.Services.Leaderboards.LeaderboardOptions();
for (int i = 0; i + 1 < args.Length; i++)
{
    if (args[i] == "--urls") urls = args[i + 1];
    else if (args[i] == "--public-hosts") publicHosts.AddRange(args[i + 1].Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
    else if (args[i] == "--database") boards = boards with { Database = args[i + 1] };
    else if (args[i] == "--data-dir") boards = boards with { DataFolder = Path.GetFullPath(args[i + 1]) };
    else if (args[i] == "--workers" && int.TryParse(args[i + 1], out var w) && w > 0) boards = boards with { Workers = w };
}

// SIGTERM and SIGINT (Ctrl+C) stop the service: it stops taking connections, lets requests in flight
// finish for a few seconds at most, and exits 0.
var stop = new TaskCompletionSource();
void Stop(PosixSignalContext c)
{
    c.Cancel = true;
    stop.TrySetResult();
}
using var onTerm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
using var onInt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
await using var service = await GameService.StartAsync(urls, log: Console.WriteLine, publicHosts: publicHosts, boards: boards);
using var stopping = service.Stopping.Register(() => stop.TrySetResult());
Console.WriteLine($"Slipstream service on {service.Address}; Ctrl+C or SIGTERM stops it.");
await stop.Task;
Console.WriteLine("Service: stopping.");
