using System.Numerics;
using CubeCity.Engine.Hosting;

namespace CubeCity.Engine.Scene;

/// <summary>Scene-wide operations: cloning templates, destruction, finding objects and components.</summary>
public static class Objects
{
    private static World World => GameHost.Current.World;

    /// <summary>Clones a template as a child of <paramref name="parent"/> (keeping its local layout) and runs its creation steps.</summary>
    public static GameObject Instantiate(Template template, Transform? parent = null)
    {
        GameObject root;
        using (World.BeginConstruction())
        {
            root = template.Build();
            if (parent != null) root.Transform.SetParent(parent, false);
        }
        return root;
    }

    /// <summary>Clones a template at a world position and rotation.</summary>
    public static GameObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        GameObject root;
        using (World.BeginConstruction())
        {
            root = template.Build();
            if (parent != null) root.Transform.SetParent(parent, false);
            root.Transform.Position = position;
            root.Transform.Rotation = rotation;
        }
        return root;
    }

    public static T Instantiate<T>(Template template, Transform? parent = null) where T : class =>
        Instantiate(template, parent).GetComponent<T>() ?? throw new InvalidOperationException($"template {template} has no {typeof(T).Name}");

    /// <summary>Schedules the object and all its descendants for destruction at the end of the frame.</summary>
    public static void Destroy(GameObject? go)
    {
        if (go != null) World.Destroy(go);
    }

    /// <summary>Schedules a component (or, for a transform, its object) for destruction at the end of the frame.</summary>
    public static void Destroy(Component? component)
    {
        if (component != null) World.Destroy(component);
    }

    public static void DontDestroyOnLoad(GameObject go) => World.KeepAcrossLoads(go);

    /// <summary>Live, active and enabled components of type T across the loaded scene and kept objects.</summary>
    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class => World.FindAll<T>(includeInactive);

    public static T? FindObjectOfType<T>() where T : class
    {
        var all = World.FindAll<T>();
        return all.Count > 0 ? all[0] : null;
    }

    /// <summary>The first active object with this name.</summary>
    public static GameObject? Find(string name) => World.FindByName(name);

    /// <summary>Liveness test that is also false for null.</summary>
    public static bool IsAlive(Component? component) => component != null && component.IsAlive;

    public static bool IsAlive(GameObject? go) => go != null && go.IsAlive;
}
