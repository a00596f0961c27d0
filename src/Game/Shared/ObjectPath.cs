using Slipstream.Engine.Core;

namespace Slipstream.Game.Shared;

/// <summary>An object's names from its root down ("HUD/Pause Panel/AdLoading"), to find the same object in a replayed scene.</summary>
public static class ObjectPath
{
    public static string Of(SceneObject obj)
    {
        var names = new List<string>();
        for (var t = obj.Transform; t != null; t = t.Parent) names.Add(t.SceneObject.Name);
        names.Reverse();
        return string.Join('/', names);
    }

    /// <summary>The first live object with <paramref name="path"/>, active or not.</summary>
    public static SceneObject? Find(EngineRuntime runtime, string path)
    {
        var objects = runtime.Objects;
        for (int i = 0; i < objects.Count; i++)
            if (!objects[i].IsPendingDestroy && Of(objects[i]) == path) return objects[i];
        return null;
    }
}
