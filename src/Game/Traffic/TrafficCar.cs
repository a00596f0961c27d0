using System.Numerics;
using Slipstream.Engine.Core;
using Slipstream.Engine.Physics;
using Slipstream.Engine.Rendering;
using Slipstream.Engine.Routines;
using Slipstream.Game.Vocabulary;

namespace Slipstream.Game.Traffic;

/// <summary>
/// Drives one traffic vehicle of the run: a forward push each frame, a look ahead that eases off
/// behind obstacles, at most one lane change some seconds after start, and removal when it runs
/// into another traffic vehicle.
/// </summary>
public sealed class TrafficCar : Component
{
    public float moveSpeed;
    public float startSpeed;
    public RigidBody? car;
    public bool isActive;
    public float minForce;
    public float maxForce;
    public float random;
    public SceneObject? raycastSpot;
    public float raycastLength = 30f;
    public float raycastUpdate;
    public float randomTime = 10f;
    public float delayToNextLine = 3f;
    public float sideMovingRandomize = 7f;
    public float sideMoveAmount = 10f;
    public float sideMoveTemp;
    public RaycastHit hitInfo;
    public Color rayColor;
    public bool canRight;
    public bool canLeft;
    public bool moveRight;
    public bool moveLeft;
    public int randomValue;

    /// <summary>Number of looks ahead so far (one ray each).</summary>
    public int LookCount { get; private set; }

    protected override void Start()
    {
        canRight = true;
        canLeft = true;
        car = GetComponent<RigidBody>();
        moveSpeed = Random.Range(minForce, maxForce);
        startSpeed = moveSpeed;
        StartRoutine(ref _rayCastRoutine, _rayCast ??= new RayCastSteps(this), "RayCast");
        StartRoutine(ref _aiStateRoutine, _aiState ??= new AiStateSteps(this), "AI_State");
    }

    protected override void MadeAhead()
    {
        KeepRoutine(ref _rayCastRoutine, _rayCast ??= new RayCastSteps(this), "RayCast");
        KeepRoutine(ref _aiStateRoutine, _aiState ??= new AiStateSteps(this), "AI_State");
    }

    // Kept from life to life of a recycled vehicle: its routines restart without garbage.
    [TemplateCloner.NotCloned, KeptOnReuse] private RayCastSteps? _rayCast;
    [TemplateCloner.NotCloned, KeptOnReuse] private AiStateSteps? _aiState;
    [TemplateCloner.NotCloned, KeptOnReuse] private Routine? _rayCastRoutine;
    [TemplateCloner.NotCloned, KeptOnReuse] private Routine? _aiStateRoutine;

    protected override void Update()
    {
        if (!isActive) return;
        float dt = Time.DeltaTime;
        if (car != null) car.AddForce(car.Transform.Forward * (moveSpeed * 100000f * dt));

        if (moveRight)
        {
            var p = Transform.Position;
            if (p.X < sideMoveTemp + sideMoveAmount) Transform.Position = new Vector3(p.X + sideMoveAmount * dt, p.Y, p.Z);
        }
        else if (moveLeft)
        {
            var p = Transform.Position;
            if (p.X > sideMoveTemp - sideMoveAmount) Transform.Position = new Vector3(p.X - sideMoveAmount * dt, p.Y, p.Z);
        }
    }

    /// <summary>A look ahead every <see cref="raycastUpdate"/> seconds, for as long as the vehicle lives.</summary>
    private sealed class RayCastSteps(TrafficCar owner) : RestartableSteps
    {
        // Made once: the interval is set on the template before the vehicle starts.
        private WaitForSeconds? _wait;

        protected override void MakeAhead() => Wait(ref _wait, owner.raycastUpdate);

        protected override bool Step(int step)
        {
            if (step == 0) _wait = Wait(ref _wait, owner.raycastUpdate);
            else owner.LookAhead();
            return Yield(_wait, 1);
        }
    }

    /// <summary>One lane choice, <see cref="sideMovingRandomize"/> seconds after start.</summary>
    private sealed class AiStateSteps(TrafficCar owner) : RestartableSteps
    {
        private WaitForSeconds? _wait;

        protected override void MakeAhead() => Wait(ref _wait, owner.sideMovingRandomize);

        protected override bool Step(int step)
        {
            if (step == 0) return Yield(Wait(ref _wait, owner.sideMovingRandomize), 1);
            owner.ChooseLane();
            return false;
        }
    }

    private void LookAhead()
    {
        var spot = (raycastSpot ?? SceneObject).Transform;
        var origin = spot.Position;
        var direction = spot.Forward;
        LookCount++;
        float dragTarget;
        float t = 10f * Time.DeltaTime;
        if (Physics.Raycast(origin, direction, out hitInfo, raycastLength) && hitInfo.collider != null)
        {
            rayColor = Color.Red;
            // Measured to the hit object's origin, not the hit point.
            float d = Vector3.Distance(origin, hitInfo.collider.Transform.Position);
            moveSpeed = MathUtil.Lerp(moveSpeed, d, t);
            dragTarget = 3f;
        }
        else
        {
            rayColor = Color.Green;
            moveSpeed = startSpeed;
            dragTarget = 1f;
        }
        if (car != null) car.drag = MathUtil.Lerp(car.drag, dragTarget, t);
    }

    private void ChooseLane()
    {
        randomValue = (int)MathF.Floor(Random.Range(0f, 1.4f));
        float x = Transform.Position.X;
        if (randomValue == 1)
        {
            if (canLeft) { moveRight = false; moveLeft = true; sideMoveTemp = x; }
            else if (canRight) { sideMoveTemp = x; moveLeft = false; moveRight = true; }
            else { moveRight = false; moveLeft = false; }
        }
        else
        {
            if (canRight) { moveRight = true; moveLeft = false; sideMoveTemp = x; }
            else if (canLeft) { sideMoveTemp = x; moveLeft = true; moveRight = false; }
            else { moveRight = false; moveLeft = false; }
        }
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.collider.Tag == Tags.TrafficCar) Destroy(SceneObject);
    }
}
