using Slipstream.Engine.Core;
using Slipstream.Engine.UI;

namespace Slipstream.Engine.Replays;

/// <summary>
/// One number for where everything in the world is: every scene object's active flag, world position
/// and rotation, bit for bit, in creation order (FNV-1a). Widgets, objects kept across scenes and
/// whatever <paramref name="skip"/> names are left out: they are not the run's world.
/// </summary>
public static class PoseHash
{
    public static uint Of(EngineRuntime runtime, Func<SceneObject, bool>? skip = null)
    {
        uint h = 2166136261u;
        var objects = runtime.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            var t = o.Transform;
            if (RootOf(t).SceneObject.KeepAcrossScenes || o.GetComponent<RectTransform>() != null || (skip != null && skip(o))) continue;
            var p = t.Position;
            var q = t.Rotation;
            h = Mix(h, o.ActiveInHierarchy ? 1u : 0u);
            h = Mix(h, Bits(p.X)); h = Mix(h, Bits(p.Y)); h = Mix(h, Bits(p.Z));
            h = Mix(h, Bits(q.X)); h = Mix(h, Bits(q.Y)); h = Mix(h, Bits(q.Z)); h = Mix(h, Bits(q.W));
        }
        return h;
    }

    public static Transform RootOf(Transform t)
    {
        while (t.Parent != null) t = t.Parent;
        return t;
    }

    private static uint Bits(float f) => BitConverter.SingleToUInt32Bits(f);

    private static uint Mix(uint h, uint v)
    {
        for (int i = 0; i < 4; i++)
        {
            h ^= v & 0xFF;
            h *= 16777619u;
            v >>= 8;
        }
        return h;
    }
}
