using System.Numerics;
using Slipstream.Engine.Core;
using Slipstream.Engine.Physics;
using Slipstream.Engine.Rendering;
using Slipstream.Engine.Routines;
using Slipstream.Game.Traffic;
using Slipstream.Game.Vocabulary;

namespace Slipstream.Game.Run;

/// <summary>
/// The trigger at the far end of a road segment: when the rider reaches it the next segment is
/// placed where this one's mesh ends and the checkpoint countdown starts over. It also starts the
/// segment's own traffic a moment after the segment appears.
/// </summary>
public sealed class NextTrigger : Component
{
    public List<string> roadTemplates = new();
    public SceneObject? root;
    public RoadManager? roadManager;
    public GameManager? gameManager;
    public float startDelay = 1f;
    public int chechpointTime = 30;
    public SceneObject? vehicles;

    protected override void Start() => StartRoutine(ref _startUpRoutine, _startUp ??= new StartUpSteps(this), "StartUp");
    protected override void MadeAhead() => KeepRoutine(ref _startUpRoutine, _startUp ??= new StartUpSteps(this), "StartUp");

    // Kept from life to life of a recycled segment: the routine restarts without garbage.
    [TemplateCloner.NotCloned, KeptOnReuse] private StartUpSteps? _startUp;
    [TemplateCloner.NotCloned, KeptOnReuse] private Routine? _startUpRoutine;
    private readonly List<TrafficCar> _cars = new();

    /// <summary>Lets the vehicle group go and finds the managers, then starts the traffic after <see cref="startDelay"/>.</summary>
    private sealed class StartUpSteps(NextTrigger owner) : RestartableSteps
    {
        private WaitForSeconds? _wait;

        protected override void MakeAhead() => Wait(ref _wait, owner.startDelay);

        protected override bool Step(int step)
        {
            if (step == 0)
            {
                owner.TakeUp();
                return Yield(Wait(ref _wait, owner.startDelay), 1);
            }
            owner.StartTraffic();
            return false;
        }
    }

    private void TakeUp()
    {
        // The vehicle group drives off on its own; it must not move or vanish with the segment.
        vehicles?.Transform.SetParent(null, keepWorldPose: true);
        roadManager = FindObjectOfType<RoadManager>();
        gameManager = FindObjectOfType<GameManager>();
    }

    private void StartTraffic()
    {
        SceneObject.GetComponentsInChildren(_cars);
        foreach (var car in _cars) car.isActive = true;
        _cars.Clear();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Tag != Tags.Player) return;
        if (roadManager == null) return;

        int count = roadTemplates.Count;
        if (roadManager.roadIndex < count) roadManager.roadIndex++;
        if (roadManager.roadIndex >= count) roadManager.roadIndex = 0;

        gameManager?.CheckpointTime(chechpointTime);

        // An empty name list has no entry to place; the countdown reset above still stands.
        if (count == 0 || root == null) return;
        var template = Runtime.Templates.Load(roadTemplates[roadManager.roadIndex]);
        if (template == null) return;

        var mesh = root.GetComponent<MeshRenderer>();
        float length = mesh?.bounds.size.Z ?? 0f;
        var rootTransform = root.Transform;
        Runtime.Instantiate(template, rootTransform.Position + new Vector3(0f, 0f, length), rootTransform.Rotation);
    }
}
