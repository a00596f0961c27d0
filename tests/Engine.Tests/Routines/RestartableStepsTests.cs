using System.Collections;
using System.Numerics;
using Slipstream.Engine.Core;
using Slipstream.Engine.Routines;
using Slipstream.Engine.Tests.Core;
using Slipstream.TestKit;

namespace Slipstream.Engine.Tests.Routines;

/// <summary>
/// A routine started in Start, written either as an iterator or as restartable steps kept on the component:
/// a first step, a wait of seconds, a frame, the end of the frame, then a loop of seconds.
/// </summary>
public sealed class StepsOrIterator : Component
{
    public static List<string>? Journal;
    public bool restartable;
    public float seconds = 0.05f;
    public int loops;

    [TemplateCloner.NotCloned, KeptOnReuse] public Routine? kept;
    [TemplateCloner.NotCloned, KeptOnReuse] public Steps? steps;
    /// <summary>The routine made while the instance was made ahead (prewarmed), if it was.</summary>
    [TemplateCloner.NotCloned, KeptOnReuse] public Routine? madeAhead;
    /// <summary>The steps' wait as it stood once the instance was made ahead.</summary>
    [TemplateCloner.NotCloned, KeptOnReuse] public WaitForSeconds? waitMadeAhead;

    protected internal override void Start()
    {
        if (restartable) StartRoutine(ref kept, steps ??= new Steps(this), "Run");
        else StartRoutine(Run());
    }

    protected override void MadeAhead()
    {
        if (!restartable) return;
        KeepRoutine(ref kept, steps ??= new Steps(this), "Run");
        madeAhead = kept;
        waitMadeAhead = steps.KeptWait;
    }

    private void Note(string what) => Journal?.Add($"{Runtime.Time.FrameCount}:{what}");

    private IEnumerator Run()
    {
        Note("first");
        var wait = new WaitForSeconds(seconds);
        yield return wait;
        Note("waited");
        yield return null;
        Note("frame");
        yield return WaitForEndOfFrame.Instance;
        while (true)
        {
            Note("loop");
            loops++;
            yield return wait;
        }
    }

    public sealed class Steps(StepsOrIterator owner) : RestartableSteps
    {
        private WaitForSeconds? _wait;

        public WaitForSeconds? KeptWait => _wait;

        protected override void MakeAhead() => Wait(ref _wait, owner.seconds);

        protected override bool Step(int step)
        {
            switch (step)
            {
                case 0:
                    owner.Note("first");
                    return Yield(Wait(ref _wait, owner.seconds), 1);
                case 1:
                    owner.Note("waited");
                    return Yield(null, 2);
                case 2:
                    owner.Note("frame");
                    return Yield(WaitForEndOfFrame.Instance, 3);
                default:
                    owner.Note("loop");
                    owner.loops++;
                    return Yield(_wait, 3);
            }
        }
    }
}

public class RestartableStepsTests
{
    private static ObjectTemplate Template(bool restartable) => RecyclingTemplate("Stepper", root =>
    {
        root.AddComponent<StepsOrIterator>().restartable = restartable;
        new SceneObject("Part").Transform.SetParent(root.Transform, keepWorldPose: false);
    });

    private static ObjectTemplate RecyclingTemplate(string name, Action<SceneObject> build)
    {
        var t = ObjectTemplate.Build(name, build);
        t.RecycleInstances = true;
        return t;
    }

    /// <summary>
    /// Three lives of a recycled instance, each ridden 40 frames: what the routine did, frame by frame from its
    /// placing. The first is a prewarmed instance's (made ahead, its steps and routine with it).
    /// </summary>
    private static (List<string> Journal, List<StepsOrIterator> Lives) ThreeLives(bool restartable)
    {
        using var e = new TestEngine();
        var template = Template(restartable);
        e.Runtime.Prewarm(template, 1);
        var journal = new List<string>();
        var lives = new List<StepsOrIterator>();
        for (int life = 0; life < 3; life++)
        {
            var lines = StepsOrIterator.Journal = new List<string>();
            var obj = e.Runtime.Instantiate(template, Vector3.Zero, Quaternion.Identity);
            int placedAt = e.Runtime.Time.FrameCount;
            e.Frames(40);
            StepsOrIterator.Journal = null;
            var c = obj.GetComponent<StepsOrIterator>()!;
            lives.Add(c);
            foreach (var line in lines)
            {
                int colon = line.IndexOf(':');
                journal.Add($"life {life} +{int.Parse(line[..colon]) - placedAt}:{line[(colon + 1)..]}");
            }
            e.Runtime.Destroy(obj);
            e.Frames(InstancePool.QuarantineFrames + 2);
        }
        return (journal, lives);
    }

    [Fact]
    public void Restartable_steps_run_as_the_iterator_does_in_every_life_and_reuse_their_routine()
    {
        var (iterated, _) = ThreeLives(restartable: false);
        var (stepped, lives) = ThreeLives(restartable: true);

        Assert.Equal(iterated, stepped);
        Assert.True(stepped.Contains("life 2 +1:first"), string.Join(", ", stepped));
        Assert.True(stepped.Count(l => l.StartsWith("life 1 ") && l.EndsWith(":loop")) >= 5);
        // The same component each life (recycled), its steps and its routine taken again, not made anew:
        // the routine made with it ahead of its first life, and the wait its steps made then.
        Assert.Same(lives[0], lives[2]);
        Assert.NotNull(lives[0].madeAhead);
        Assert.Same(lives[0].madeAhead, lives[0].kept);
        Assert.NotNull(lives[0].waitMadeAhead);
        Assert.Same(lives[0].waitMadeAhead, lives[0].steps!.KeptWait);
    }

    /// <summary>A routine still in the scheduler's list (finished this frame) is not taken again: the new start gets a routine of its own.</summary>
    [Fact]
    public void A_routine_the_scheduler_still_holds_is_not_reused()
    {
        using var e = new TestEngine();
        var c = e.Create("Stepper").AddComponent<StepsOrIterator>();
        c.restartable = true;
        e.Frames(10);
        var first = c.kept!;
        first.Stop();
        c.StartRoutine(ref c.kept, c.steps!, "Run");
        Assert.NotSame(first, c.kept);
        Assert.True(c.kept!.IsRunning);
        e.Frames(1);
        var second = c.kept;
        second.Stop();
        e.Frames(1);
        c.StartRoutine(ref c.kept, c.steps!, "Run");
        Assert.Same(second, c.kept);
        Assert.True(c.kept!.IsRunning);
    }

    /// <summary>Vehicles placed and removed all the time, each starting its routine anew: once the pool has filled, no garbage.</summary>
    [Fact]
    public void Recycled_instances_restarting_their_routines_allocate_nothing_per_frame()
    {
        using var e = new TestEngine();
        var conveyor = e.Create("Conveyor").AddComponent<Conveyor>();
        conveyor.template = Template(restartable: true);
        e.Seconds(10);
        int placedBefore = conveyor.placed;

        long least = Allocations.LeastPerRound(() => e.Frames(120), maxRounds: 50);

        Assert.Equal(0, least);
        Assert.True(conveyor.placed >= placedBefore + 20);
    }
}
