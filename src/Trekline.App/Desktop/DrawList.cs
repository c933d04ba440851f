using Trekline.Engine;

namespace Trekline.App.Desktop;

/// <summary>
/// What one frame draws, gathered in a single walk over the active entities: the meshes (those of
/// the interface's own layer apart), the particle systems with live particles, the widgets in
/// drawing order, the camera to look through and the light. The lists are reused from frame to
/// frame, so gathering allocates nothing once they have grown.
/// </summary>
internal sealed class DrawList
{
    public List<MeshRenderer> Meshes { get; } = new(1024);

    /// <summary>Meshes on the camera's overlay layer (a menu's preview): drawn through the camera over the screens.</summary>
    public List<MeshRenderer> OverlayMeshes { get; } = new(64);

    /// <summary>Particle systems with live particles (on any layer but the camera's overlay layer).</summary>
    public List<ParticleSystem> Particles { get; } = new(32);

    /// <summary>Widgets sorted by <see cref="Widget.order"/>, ties kept in hierarchy order.</summary>
    public List<Widget> Widgets { get; } = new(128);

    /// <summary>The first enabled main camera, else the first enabled camera, else null.</summary>
    public Camera? Camera { get; private set; }

    /// <summary>The first enabled light, or null.</summary>
    public Light? Light { get; private set; }

    private Camera? firstCamera;

    public void Collect(World world)
    {
        Meshes.Clear();
        OverlayMeshes.Clear();
        Particles.Clear();
        Widgets.Clear();
        Camera = null;
        Light = null;
        firstCamera = null;
        IReadOnlyList<Entity> roots = world.Roots;
        for (int i = 0; i < roots.Count; i++) Visit(roots[i]);
        Camera ??= firstCamera;
        SplitOverlay(Camera == null || Camera.overlayLayer.Length == 0 ? -1 : world.Layers.NameToLayer(Camera.overlayLayer));
        SortWidgets();
    }

    /// <summary>Moves the meshes of the overlay layer (in order) to <see cref="OverlayMeshes"/> and drops its particles.</summary>
    private void SplitOverlay(int overlayLayer)
    {
        if (overlayLayer < 0) return;
        int kept = 0;
        for (int i = 0; i < Meshes.Count; i++)
        {
            MeshRenderer mesh = Meshes[i];
            if (mesh.Entity.Layer == overlayLayer) OverlayMeshes.Add(mesh);
            else Meshes[kept++] = mesh;
        }
        Meshes.RemoveRange(kept, Meshes.Count - kept);
        kept = 0;
        for (int i = 0; i < Particles.Count; i++)
        {
            if (Particles[i].Entity.Layer != overlayLayer) Particles[kept++] = Particles[i];
        }
        Particles.RemoveRange(kept, Particles.Count - kept);
    }

    private void Visit(Entity entity)
    {
        if (!entity.ActiveInHierarchy || entity.IsDestroyed) return;
        int count = entity.ComponentCount;
        for (int i = 0; i < count; i++)
        {
            Component c = entity.GetComponentAt(i);
            if (!c.Enabled || c.IsDestroyed) continue;
            switch (c)
            {
                case MeshRenderer mesh:
                    Meshes.Add(mesh);
                    break;
                case ParticleSystem particles:
                    if (particles.ParticleCount > 0) Particles.Add(particles);
                    break;
                case Widget widget when widget is TextWidget or ImageWidget:
                    Widgets.Add(widget);
                    break;
                case Camera camera:
                    firstCamera ??= camera;
                    if (camera.main && Camera == null) Camera = camera;
                    break;
                case Light light:
                    Light ??= light;
                    break;
            }
        }
        Transform t = entity.Transform;
        int children = t.ChildCount;
        for (int i = 0; i < children; i++) Visit(t.GetChild(i).Entity);
    }

    /// <summary>Insertion sort: stable, and linear when the order is already right (the usual case).</summary>
    private void SortWidgets()
    {
        List<Widget> list = Widgets;
        for (int i = 1; i < list.Count; i++)
        {
            Widget w = list[i];
            int j = i - 1;
            while (j >= 0 && list[j].order > w.order)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = w;
        }
    }
}
