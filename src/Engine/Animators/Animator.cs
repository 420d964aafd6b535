namespace Engine;

/// <summary>
/// The animation state of a character's visual, as named float parameters that game code sets and reads.
/// A parameter exists once it has been set; reading an unknown one gives 0.
/// </summary>
public sealed class Animator : Component
{
    // A list rather than a map so cloning a template copies the values instead of sharing them.
    [Stored] private List<FloatParameter> _floats = new();

    public void SetFloatParameter(string name, float value)
    {
        ArgumentNullException.ThrowIfNull(name);
        for (int i = 0; i < _floats.Count; i++)
        {
            if (_floats[i].Name != name) continue;
            _floats[i] = new FloatParameter(name, value);
            return;
        }
        _floats.Add(new FloatParameter(name, value));
    }

    public float GetFloatParameter(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        foreach (var p in _floats)
            if (p.Name == name) return p.Value;
        return 0f;
    }

    private readonly record struct FloatParameter(string Name, float Value);
}
