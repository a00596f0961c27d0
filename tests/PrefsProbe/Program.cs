using Slipstream.Engine.Hosting;
using Slipstream.Engine.Core;
using Slipstream.Engine.IO;
using Slipstream.Engine.Logging;

// "--hold-lock DIR": takes the data folder's lock, prints its state and, when it holds the lock,
// keeps it until stdin closes or the process is killed. The lock test starts several of these.
if (args is ["--hold-lock", var lockFolder])
{
    using var held = DataFolderLock.Acquire(lockFolder);
    Console.Out.WriteLine("lock " + held.State);
    Console.Out.Flush();
    if (held.State != DataFolderLockState.Held) return 4;
    Console.In.ReadLine();
    return 0;
}

// A child process for the store's durability test: every frame banks the frame number under
// "Coins" and, once the frame has ended, says so on stdout, then waits for a line on stdin before
// the next frame. The test kills it while it waits, so exactly the reported frame is on disk.
var options = HostOptions.Parse(new[] { "--data-dir", args[0], "--seed", "1" });
var log = new Log(new ConsoleLogSink());
var runtime = new EngineRuntime(EngineServices.Create(options, log));
runtime.Scenes.Add("Bank", rt => rt.CreateObject("bank").AddComponent<Banker>());
runtime.Scenes.LoadImmediately("Bank");
var host = new HeadlessHost();
FrameLoop.Run(host, runtime, maxFrames: null, afterFrame: () =>
{
    Console.Out.WriteLine("frame " + runtime.Time.FrameCount);
    Console.Out.Flush();
    if (Console.In.ReadLine() == null) Environment.Exit(0); // the test went away
});
return 0;

sealed class Banker : Component
{
    protected internal override void Update() => Prefs.SetInt("Coins", Time.FrameCount);
}
