using Flipside.Platform;

namespace Flipside;

/// <summary>
/// Keeps one instance of a component class alive across scene loads. Every scene that needs the service may
/// carry a copy of its object; the first one created registers itself and survives, any later one removes
/// its own object.
///
/// <para>The registration is class-wide, one per derived class, and is dropped when the registered
/// component is destroyed, so a service whose object goes can be replaced by the next one made. An instance
/// left behind by another runtime (a game that ended without tearing down its objects, as tests and
/// headless runs do) counts as no instance: it can never be updated again, and the newcomer takes its
/// place instead of removing itself.</para>
/// </summary>
public abstract class Singleton<T> : Component where T : Singleton<T>
{
    private static T? instance;

    /// <summary>The registered instance, or null while there is none.</summary>
    public static T? Instance => instance;

    /// <summary>Registers this component or, when another already is, destroys this one's object (at the end of
    /// the frame). A derived class that extends this calls the base first.</summary>
    protected internal override void Awake()
    {
        if (instance == null || instance.Runtime != Runtime)
        {
            instance = (T)this;
            Runtime.KeepAcrossLoads(GameObject);
        }
        else if (instance != this)
        {
            Runtime.Destroy(GameObject);
        }
        else
        {
            Runtime.KeepAcrossLoads(GameObject);
        }
    }

    protected internal override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Destroys the object this component sits on, at the end of the frame.</summary>
    public void DestroyObject() => Runtime.Destroy(GameObject);

    /// <summary>Forgets the registered instance, as a fresh process has none.</summary>
    internal static void forgetInstance() => instance = null;
}
