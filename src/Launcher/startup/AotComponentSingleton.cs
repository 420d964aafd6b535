using Engine;

namespace Launcher;

/// <summary>
/// The singleton base for components: every instance sits on one shared root object "Singleton", which is
/// found by name or, when absent, made and kept across scene loads.
/// </summary>
public abstract class AotComponentSingleton<T> : Component where T : Component, new()
{
    public const string RootName = "Singleton";

    protected static T? m_instance;

    // A new process has no instance; the component itself went with the world that held it.
    static AotComponentSingleton() => ProcessState.Register(static () => m_instance = null);

    protected AotComponentSingleton()
    {
    }

    public static T Instance
    {
        get
        {
            if (EngineObject.Alive(m_instance)) return m_instance!;
            var root = SceneObject.Find(RootName);
            if (root is null)
            {
                root = new SceneObject(RootName);
                World.Current.Scenes.KeepAcrossLoads(root);
            }
            m_instance = root.GetComponent<T>();
            if (!EngineObject.Alive(m_instance)) m_instance = root.AddComponent<T>();
            return m_instance!;
        }
    }

    /// <summary>Nothing to set up: an awaiting caller continues at once.</summary>
    public virtual Task Init() => Task.CompletedTask;

    /// <summary>Forgets the instance and has the engine destroy this component later in the frame.</summary>
    public virtual void Dispose()
    {
        m_instance = null;
        Destroy(this);
    }
}
