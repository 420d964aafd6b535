/*
 * Logs lifecycle calls as "tag:call" in one static list that outlives a single test, so a test
 * comparing it must clear it first.
 */
using Engine;

namespace Engine.Tests.Core;

/// <summary>A component that writes each lifecycle call into a shared journal.</summary>
public class Recorder : Component
{
    public static readonly List<string> Journal = new();
    public string Tag = "";
    public bool ThrowOnFrame;

    protected override void OnCreated() => Journal.Add($"{Tag}:created");
    protected override void OnStarted() => Journal.Add($"{Tag}:started");
    protected override void OnFrame()
    {
        Journal.Add($"{Tag}:frame");
        // Throws after the entry is written, so the journal shows the call even when it fails.
        if (ThrowOnFrame) throw new InvalidOperationException("boom in " + Tag);
    }
    protected override void OnPhysicsStep() => Journal.Add($"{Tag}:physics");
    protected override void OnGuiPass() => Journal.Add($"{Tag}:gui");
    protected override void OnDestroyed() => Journal.Add($"{Tag}:destroyed");
}
