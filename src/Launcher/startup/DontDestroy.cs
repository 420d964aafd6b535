using Engine;

namespace Launcher;

/// <summary>Keeps its object alive across scene loads; placed by the scene.</summary>
public class DontDestroy : Component
{
    protected override void OnCreated() => World.Current.Scenes.KeepAcrossLoads(Transform.Owner);
}
