using Engine;
using Launcher;

namespace Launcher.Tests.UI;

/// <summary>A panel that counts its openings; its subclasses differ only in their class name, and so in their template.</summary>
public class CountingPanel : AotPanelBase
{
    public int Openings;

    public override void OnOpen() => Openings++;
}

public class PanelA : CountingPanel;

public class PanelB : CountingPanel;

public class PanelC : CountingPanel;

public class PanelD : CountingPanel;

public class PanelE : CountingPanel;

public class NestedPanel : CountingPanel;

public class FailingPanel : AotPanelBase
{
    public static int Openings;

    public override void OnOpen()
    {
        Openings++;
        throw new InvalidOperationException("opening failed");
    }
}

public class OrphanPanel : CountingPanel;


