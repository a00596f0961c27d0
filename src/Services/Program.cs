using Slipstream.Services;

// Standalone: dotnet run -c Release --project src/Services -- --urls http://127.0.0.1:8090
var urls = "http://127.0.0.1:8090";
for (int i = 0; i + 1 < args.Length; i++)
    if (args[i] == "--urls") urls = args[i + 1];
await using var service = await GameService.StartAsync(urls, log: Console.WriteLine);
Console.WriteLine($"Slipstream service on {service.Address}; Ctrl+C stops it.");
var stop = new TaskCompletionSource();
Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.TrySetResult(); };
AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.TrySetResult();
await stop.Task;
