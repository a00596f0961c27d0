using Slipstream.Services;

// Standalone: dotnet run -c Release --project src/Services -- --urls http://127.0.0.1:8090
// Leaderboards in SQLite under --data-dir (the per-user folder by default), or in PostgreSQL with --database CONNECTION.
var urls = "http://127.0.0.1:8090";
var boards = new Slipstream.Services.Leaderboards.LeaderboardOptions();
for (int i = 0; i + 1 < args.Length; i++)
{
    if (args[i] == "--urls") urls = args[i + 1];
    if (args[i] == "--database") boards = boards with { Database = args[i + 1] };
    if (args[i] == "--data-dir") boards = boards with { DataFolder = Path.GetFullPath(args[i + 1]) };
    if (args[i] == "--workers" && int.TryParse(args[i + 1], out var w) && w > 0) boards = boards with { Workers = w };
}
await using var service = await GameService.StartAsync(urls, log: Console.WriteLine, boards: boards);
Console.WriteLine($"Slipstream service on {service.Address}; Ctrl+C stops it.");
var stop = new TaskCompletionSource();
Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.TrySetResult(); };
AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.TrySetResult();
await stop.Task;
