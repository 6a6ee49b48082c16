using TwinOars.Engine.Core;

namespace TwinOars.Engine.Rendering;

/// <summary>
/// Renderers that fade as one thing: the parts of one prop (a ball and its band, a trunk and its crown). Each
/// member draws with the opacity of the most faded member, so a prop that turns see-through does so whole, with
/// no part left opaque inside or across it; a see-through pass draws a group's members together.
/// </summary>
public sealed class FadeGroup
{
    private readonly List<MeshRenderer> _members = new();

    /// <summary>An empty group for the prop whose object is <paramref name="root"/>.</summary>
    public FadeGroup(Transform root) => Root = root;

    /// <summary>The prop's own object: where the group stands, for drawing see-through props far to near.</summary>
    public Transform Root { get; }

    /// <summary>The renderers in the group, in the order they joined.</summary>
    public IReadOnlyList<MeshRenderer> Members => _members;

    /// <summary>Makes <paramref name="renderer"/> a member (leaving the group it was in).</summary>
    public void Add(MeshRenderer renderer)
    {
        if (renderer.FadeGroup == this) return;
        renderer.FadeGroup?._members.Remove(renderer);
        _members.Add(renderer);
        renderer.FadeGroup = this;
    }

    /// <summary>The opacity every member draws with: the lowest of the members still drawn.</summary>
    public float Opacity
    {
        get
        {
            float opacity = 1f;
            for (int i = 0; i < _members.Count; i++)
            {
                var m = _members[i];
                if (m.IsActiveAndEnabled) opacity = MathF.Min(opacity, m.Opacity);
            }
            return opacity;
        }
    }
}
