using CubeCity.Engine.Hosting;
using CubeCity.Engine.Scene;

namespace CubeCity.Game.Core;

/// <summary>
/// Base of the scene singletons (controllers). At creation it counts the live, active instances of T in
/// the loaded scene and the kept objects; when there is more than this one it logs
/// "PREVENT CREATING COMPONENT " and the class name and destroys itself (the newcomer). Otherwise it
/// registers as <see cref="someObject"/>. The registration is never cleared: code that may run after
/// the instance is gone tests it with <see cref="Objects.IsAlive(Component?)"/> first.
/// A derived creation step calls <c>base.Awake()</c> first; it runs even when the base step destroyed the component.
/// </summary>
public abstract class ComponentWithGet<T> : Component where T : ComponentWithGet<T>
{
    protected static T? someObject;

    public static T get() => someObject!;

    /// <summary>The registered instance, or null; does not test liveness.</summary>
    public static T? getOrNull() => someObject;

    protected abstract T getObject();

    protected override void Awake()
    {
        if (GameHost.Current.World.Count<T>() > 1)
        {
            GameHost.Current.Log.Debug("PREVENT CREATING COMPONENT " + typeof(T).Name, this);
            Objects.Destroy(this);
            return;
        }
        someObject = getObject();
    }

    /// <summary>Forgets the registration; test isolation only.</summary>
    internal static void ResetRegistration() => someObject = null;
}
