using System.Numerics;
using Slipstream.Engine.Core;
using Slipstream.Engine.Rendering;
using Slipstream.Game.Vocabulary;

namespace Slipstream.Game.Replays.Watch;

/// <summary>
/// The watcher's camera: either the run's own camera, copied from the replayed engine every frame, or a
/// free camera orbiting the rider (or car) at a yaw, pitch and distance the watcher turns.
/// </summary>
public sealed class WatchCamera
{
    public enum Mode { Run, Orbit }

    public Mode mode = Mode.Run;
    public float yaw = 35f;
    public float pitch = 18f;
    public float distance = 14f;

    public WatchCamera(Camera camera) => Camera = camera;

    public Camera Camera { get; }

    public string Caption => mode == Mode.Run ? "RUN CAMERA" : "FREE CAMERA";

    public void Toggle() => mode = mode == Mode.Run ? Mode.Orbit : Mode.Run;

    public void Turn(float yawDegrees, float pitchDegrees, float zoom)
    {
        yaw = (yaw + yawDegrees) % 360f;
        pitch = Math.Clamp(pitch + pitchDegrees, -5f, 80f);
        distance = Math.Clamp(distance * zoom, 4f, 60f);
    }

    /// <summary>Places the camera for this frame of <paramref name="world"/>.</summary>
    public void Follow(EngineRuntime world)
    {
        var t = Camera.Transform;
        var runCamera = world.MainCamera;
        if (mode == Mode.Run && runCamera != null)
        {
            t.Position = runCamera.Transform.Position;
            t.Rotation = runCamera.Transform.Rotation;
            Camera.fieldOfView = runCamera.fieldOfView;
            Camera.farClipPlane = runCamera.farClipPlane;
            Camera.backgroundColor = runCamera.backgroundColor;
            return;
        }
        if (runCamera != null) Camera.backgroundColor = runCamera.backgroundColor;
        var target = (world.FindWithTag(Tags.Player)?.Transform.Position ?? Vector3.Zero) + new Vector3(0f, 1.2f, 0f);
        float y = yaw * MathF.PI / 180f, p = pitch * MathF.PI / 180f;
        var offset = new Vector3(MathF.Sin(y) * MathF.Cos(p), MathF.Sin(p), -MathF.Cos(y) * MathF.Cos(p)) * distance;
        t.Position = target + offset;
        var look = Vector3.Normalize(target - t.Position);
        float lookYaw = MathF.Atan2(look.X, look.Z), lookPitch = -MathF.Asin(Math.Clamp(look.Y, -1f, 1f));
        t.Rotation = Quaternion.CreateFromYawPitchRoll(lookYaw, lookPitch, 0f);
        Camera.fieldOfView = 60f;
        Camera.farClipPlane = 800f;
    }
}
