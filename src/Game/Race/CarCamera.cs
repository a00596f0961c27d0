using System.Numerics;
using Slipstream.Engine.Audio;
using Slipstream.Engine.Core;
using Slipstream.Engine.Physics;

namespace Slipstream.Game.Race;

/// <summary>
/// The race's chase camera. It starts at a fixed pose, waits for the player's car, glides forward for
/// the first 1.5 seconds of the scene, then follows the car from behind at a fixed world height,
/// looking down the road at a fixed pitch. A child "Audio Listener" follows the car sideways. With
/// <see cref="gameover"/> set in the scene it drifts on along the centre line instead.
/// </summary>
public sealed class CarCamera : Component
{
    public static readonly Vector3 StartPosition = new(2f, 1f, 55f);
    public static readonly Vector3 StartEuler = new(0f, -10f, 0f);
    public const float GlideSeconds = 1.5f;
    public const float GlideSpeed = 3f;
    /// <summary>The bomb mode's distance (its row of the race modes).</summary>
    public static float BombDistance => RaceModes.Of(RaceModeController.Bomb).CameraDistance;

    public SceneObject? audioListener;
    public Transform? playerCar;
    public RigidBody? playerRigid;
    /// <summary>Set in the scene; nothing sets it at run time. True selects the drift.</summary>
    public bool gameover;
    public float distance = 6f;
    public float height = 2f;
    public float rotation = 10f;
    public float currentT;
    public float oldT;

    protected override void Start()
    {
        Transform.Position = StartPosition;
        Transform.Rotation = MathUtil.Euler(StartEuler);
        var own = GetComponent<AudioListener>();
        if (own != null) Destroy(own);
        audioListener = Runtime.CreateObject("Audio Listener", Transform);
        audioListener.AddComponent<AudioListener>();
        if (FindObjectOfType<RaceModeController>() is { } race) distance = RaceModes.Of(race.mode).CameraDistance;
    }

    protected override void LateUpdate()
    {
        if (playerCar == null || !playerCar.SceneObject.Exists)
        {
            var car = FindCar();
            if (car == null) return;
            playerCar = car.Transform;
            playerRigid = car.GetComponent<RigidBody>();
            return;
        }
        var body = playerCar.SceneObject.GetComponent<RigidBody>();
        if (playerRigid != body) playerRigid = body;
        Chase();
        float z = Transform.Position.Z;
        currentT = z - oldT;
        oldT = z;
    }

    private readonly List<CarController> _found = new();

    /// <summary>The first car controller whose object is not on its way out (removal waits for the end of the frame).</summary>
    private CarController? FindCar()
    {
        _found.Clear();
        Runtime.FindObjectsOfType(_found);
        foreach (var c in _found)
            if (c.SceneObject.Exists && !c.IsDestroyed) return c;
        return null;
    }

    private void Chase()
    {
        float dt = Time.DeltaTime;
        var t = Transform;
        if (playerRigid == null || Time.TimeSinceLevelLoad < GlideSeconds)
        {
            t.Position += new Vector3(0f, 0f, GlideSpeed * dt);
        }
        else
        {
            t.Rotation = MathUtil.Nlerp(t.Rotation, MathUtil.Euler(rotation, 0f, 0f), 2f * dt);
            if (!gameover)
            {
                var f = t.Forward;
                var p = playerCar!.Position;
                t.Position = new Vector3(p.X - f.X * distance, height, p.Z - f.Z * distance);
            }
            else if (Time.TimeScale >= 1f)
            {
                var c = t.Position;
                t.Position = new Vector3(0f, c.Y, c.Z + MathF.Max(currentT, 0f));
            }
        }
        if (audioListener != null)
        {
            var c = t.Position;
            audioListener.Transform.Position = new Vector3(playerCar!.Position.X, c.Y, c.Z);
        }
    }
}
