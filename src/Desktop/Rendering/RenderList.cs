using Slipstream.Engine.Core;
using Slipstream.Engine.Rendering;

namespace Slipstream.Desktop.Rendering;

/// <summary>Keeps the drawable components of the runtime in lists so a frame need not search the scene.</summary>
internal sealed class RenderList : EngineSystem
{
    public readonly List<MeshRenderer> Meshes = new();
    public readonly List<Light> Lights = new();
    public readonly List<TextMesh> Texts = new();

    public override int Order => 200;

    public override void ComponentAdded(Component component)
    {
        switch (component)
        {
            case MeshRenderer m: Meshes.Add(m); break;
            case Light l: Lights.Add(l); break;
            case TextMesh t: Texts.Add(t); break;
        }
    }

    public override void ComponentRemoved(Component component)
    {
        switch (component)
        {
            case MeshRenderer m: Meshes.Remove(m); break;
            case Light l: Lights.Remove(l); break;
            case TextMesh t: Texts.Remove(t); break;
        }
    }
}
