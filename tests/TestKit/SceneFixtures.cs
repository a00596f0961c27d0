using System.Numerics;
using Slipstream.Engine.Core;
using Slipstream.Engine.Rendering;
using Slipstream.Engine.UI;

namespace Slipstream.TestKit;

/// <summary>Small pieces of scene that many tests start from.</summary>
public static class SceneFixtures
{
    /// <summary>An object tagged "MainCamera" with a camera, at the origin looking along +z.</summary>
    public static Camera MainCamera(this TestEngine e, string name = "Main Camera", float fieldOfView = 60f)
    {
        var obj = e.Create(name);
        obj.Tag = "MainCamera";
        var cam = obj.AddComponent<Camera>();
        cam.fieldOfView = fieldOfView;
        return cam;
    }

    /// <summary>
    /// A widget of <paramref name="size"/> reference pixels, centred on the screen and moved by
    /// <paramref name="offset"/>, with an image and a component of type T.
    /// </summary>
    public static (SceneObject Obj, T Widget) Widget<T>(this TestEngine e, string name, Vector2 offset, Vector2 size, SceneObject? parent = null)
        where T : Component, new()
    {
        var o = e.Create(name, parent);
        var rt = o.AddComponent<RectTransform>();
        rt.offset = offset;
        rt.size = size;
        o.AddComponent<Image>();
        return (o, o.AddComponent<T>());
    }

    /// <summary>The laid-out node of the one widget called <paramref name="name"/>.</summary>
    public static UiNode Node(this TestEngine e, string name) => e.Runtime.UI.Nodes.Single(n => n.Object.Name == name);
}
