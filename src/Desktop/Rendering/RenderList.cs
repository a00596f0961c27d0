using Slipstream.Engine.Core;
using Slipstream.Engine.Rendering;

namespace Slipstream.Desktop.Rendering;

/// <summary>Keeps the drawable components of the runtime in lists so a frame need not search the scene.</summary>
internal sealed class RenderList : EngineSystem
{
    public readonly List<MeshRenderer> Meshes = new();
    /// <summary>The renderer's own record of each mesh, in the order of <see cref="Meshes"/>.</summary>
    public readonly List<MeshEntry> Entries = new();
    public readonly List<Light> Lights = new();
    public readonly List<TextMesh> Texts = new();
    private readonly Dictionary<MeshRenderer, MeshEntry> _entries = new(ReferenceEqualityComparer.Instance);

    public override int Order => 200;

    public override void ComponentAdded(Component component)
    {
        switch (component)
        {
            case MeshRenderer m:
                if (_entries.ContainsKey(m)) break;
                var e = new MeshEntry(m);
                _entries.Add(m, e);
                Meshes.Add(m);
                Entries.Add(e);
                break;
            case Light l: Lights.Add(l); break;
            case TextMesh t: Texts.Add(t); break;
        }
    }

    public override void ComponentRemoved(Component component)
    {
        switch (component)
        {
            case MeshRenderer m:
                if (!_entries.Remove(m, out var e)) break;
                e.Batch?.Break();
                Meshes.Remove(m);
                Entries.Remove(e);
                break;
            case Light l: Lights.Remove(l); break;
            case TextMesh t: Texts.Remove(t); break;
        }
    }
}
