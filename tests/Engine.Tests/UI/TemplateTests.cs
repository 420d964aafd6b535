/*
 * Writes JSON templates into a temporary resource folder, loads them through BuiltinResources and
 * checks the template, its clones and the errors for malformed input. A loaded template is a
 * cached object that is kept out of the active scene, and Instantiate makes the live copies whose
 * components get OnCreated. TemplateProbe has a member for each kind of value under test and
 * counts those calls in a static field. The constructor therefore has to reset the count and set
 * the resource path before a test loads anything.
 */
using System.Numerics;
using Engine;
using Engine.Tests.Core;

namespace Engine.Tests.UI;

/// <summary>A component with the kinds of members a template sets.</summary>
public class TemplateProbe : Component
{
    /// <summary>
    /// Counts OnCreated calls over all instances. Zero after a load shows that the template's own
    /// components were not started.
    /// </summary>
    public static int Created;

    public int Number;
    public string Text = "";
    public Vector2 Point;
    public RgbaColor Tint;
    public TextAlignment Align;
    public List<string> Items = new();
    public TextLabel? Label;
    public SceneObject? Target;
    public RectTransform? Frame;
    public TemplateProbe? Self;
    /// <summary>
    /// A template that names this member is refused, and each clone holds its own object here.
    /// </summary>
    [NotStored] public object Runtime = new();

    protected override void OnCreated() => Created++;
}

public class TemplateTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly TempFolder _dir = new();

    /// <summary>
    /// Reference members are written as paths from the object that holds the component, with "."
    /// for that object itself. The member's type decides what the path yields: "Box" gives the
    /// object for Target but its RectTransform for Frame. The JSON contains a comment, so the
    /// reader has to accept those.
    /// </summary>
    private const string Panel = """
        {
          "name": "Panel",
          "rect": { "AnchorMin": [0, 0], "AnchorMax": [1, 1], "OffsetMin": [10, 20], "OffsetMax": [-10, -20] },
          "components": [
            { "type": "TemplateProbe", "Number": 7, "Text": "文本 7", "Point": [1.5, -2], "Tint": "#10203040",
              "Align": "BottomRight", "Items": ["a", "b"],
              "Label": "Box/Caption", "Target": "Box", "Frame": "Box", "Self": "." },
            { "type": "Engine.CanvasGroup", "Alpha": 0.5 }
          ],
          "children": [
            // A hidden child keeps its own flag in every clone.
            { "name": "Box", "active": false, "rect": { "Size": [30, 40] },
              "children": [ { "name": "Caption", "components": [ { "type": "TextLabel", "Text": "确定", "FontSize": 20 } ] } ] },
            { "name": "Plain", "transform": { "LocalPosition": [1, 2, 3] } }
          ]
        }
        """;

    /// <summary>
    /// The counter is static and outlives a test instance, so without the reset the counts of
    /// earlier tests would leak into this one.
    /// </summary>
    public TemplateTests()
    {
        Application.ResourcesPath = _dir.Path;
        TemplateProbe.Created = 0;
        Write("AotUI/Panel", Panel);
    }

    public void Dispose()
    {
        _host.Dispose();
        _dir.Dispose();
    }

    /// <summary>
    /// Resource paths carry no extension and may contain folders: "AotUI/Panel" becomes
    /// AotUI/Panel.json below the temporary folder, and the subfolder is created first.
    /// </summary>
    private void Write(string resourcePath, string json)
    {
        var file = Path.Combine(_dir.Path, resourcePath + ".json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, json);
    }

    [Fact]
    public void ALoadedTemplateStaysInLimboOncePerEngineAndOutlivesSceneLoads()
    {
        var template = BuiltinResources.Load<SceneObject>("AotUI/Panel")!;
        Assert.Same(template, BuiltinResources.Load<SceneObject>("AotUI/Panel"));
        // The template's own flag stays true, so that clones come out active; it is inactive only
        // through where it is kept. That also hides it from Find.
        Assert.True(template.ActiveSelf);
        Assert.False(template.ActiveInHierarchy);
        Assert.True(SceneTemplates.IsTemplate(template));
        Assert.Null(SceneObject.Find("Panel"));
        Assert.Null(SceneObject.Find("Caption"));

        // Frames and a scene load are the two events that could start or destroy an ordinary
        // object; the template has to come through both untouched.
        _host.RunFrames(3);
        World.Current.Scenes.Load("next");
        Assert.Equal(0, TemplateProbe.Created);
        Assert.True(template.IsAlive);
        Assert.Same(template, BuiltinResources.Load<SceneObject>("AotUI/Panel"));
        // A missing resource gives null, whereas a malformed one throws.
        Assert.Null(BuiltinResources.Load<SceneObject>("AotUI/Missing"));
    }

    [Fact]
    public void ACloneCarriesTheStoredValuesAndItsReferencesPointIntoTheClone()
    {
        var template = BuiltinResources.Load<SceneObject>("AotUI/Panel")!;
        var a = SceneObject.Instantiate(template);
        var b = SceneObject.Instantiate(template);
        Assert.Equal(2, TemplateProbe.Created);
        Assert.False(SceneTemplates.IsTemplate(a));
        Assert.Same(a, SceneObject.Find("Panel"));

        var probe = a.GetComponent<TemplateProbe>()!;
        // The tint string is read as the bytes red, green, blue, alpha, so "#10203040" has alpha
        // 0x40.
        Assert.Equal((7, "文本 7", new Vector2(1.5f, -2), RgbaColor.FromBytes(0x10, 0x20, 0x30, 0x40), TextAlignment.BottomRight),
            (probe.Number, probe.Text, probe.Point, probe.Tint, probe.Align));
        Assert.Equal(new[] { "a", "b" }, probe.Items);
        Assert.Equal(0.5f, a.GetComponent<CanvasGroup>()!.Alpha);

        var box = a.Transform.Find("Box")!;
        // From here on identity is compared, not equality: a reference still pointing into the
        // template would carry the same values and go unnoticed.
        Assert.Same(box.Owner, probe.Target);
        Assert.Same(box, probe.Frame);
        Assert.Same(probe, probe.Self);
        Assert.Same(box.Find("Caption")!.Owner.GetComponent<TextLabel>(), probe.Label);
        Assert.Equal("确定", probe.Label!.Text);
        Assert.False(box.Owner.ActiveSelf);
        Assert.NotSame(probe.Label, b.GetComponent<TemplateProbe>()!.Label);
        Assert.NotSame(probe.Runtime, b.GetComponent<TemplateProbe>()!.Runtime);

        // The cast holds because the panel was described with "rect". "Plain" has only "transform"
        // and so gets an ordinary Transform.
        var rect = (RectTransform)a.Transform;
        Assert.Equal((new Vector2(10, 20), new Vector2(-10, -20)), (rect.OffsetMin, rect.OffsetMax));
        Assert.Equal(new Vector2(30, 40), ((RectTransform)box).Size);
        var plain = a.Transform.Find("Plain")!;
        Assert.IsNotType<RectTransform>(plain);
        Assert.Equal(new Vector3(1, 2, 3), plain.LocalPosition);
    }

    /// <summary>
    /// Each row pairs a broken template with a word the message must contain. A "Label" of "." does
    /// resolve to an object, but that object has no TextLabel, so the missing type is named instead
    /// of the path.
    /// </summary>
    [Theory]
    [InlineData("""{ "name": "X", "components": [ { "type": "NoSuchComponent" } ] }""", "NoSuchComponent")]
    [InlineData("""{ "name": "X", "components": [ { "type": "TemplateProbe", "Missing": 1 } ] }""", "Missing")]
    [InlineData("""{ "name": "X", "components": [ { "type": "TemplateProbe", "Number": "seven" } ] }""", "Number")]
    [InlineData("""{ "name": "X", "components": [ { "type": "TemplateProbe", "Label": "Nowhere" } ] }""", "Nowhere")]
    [InlineData("""{ "name": "X", "components": [ { "type": "TemplateProbe", "Label": "." } ] }""", "TextLabel")]
    [InlineData("""{ "name": "X", "components": [ { "type": "TemplateProbe", "Runtime": {} } ] }""", "Runtime")]
    [InlineData("""{ "name": "X", "components": [ { "type": "TemplateProbe", "Tint": "red" } ] }""", "Tint")]
    [InlineData("""{ "name": "X", "colour": 1 }""", "colour")]
    [InlineData("""{ "name": "X", """, "not valid JSON")]
    public void AMalformedTemplateFailsNamingTheFileAndWhatIsWrongAndLeavesNothingBehind(string json, string named)
    {
        Write("Bad", json);
        var e = Assert.Throws<InvalidDataException>(() => BuiltinResources.Load<SceneObject>("Bad"));
        Assert.Contains("Bad.json", e.Message);
        Assert.Contains(named, e.Message);
        // Objects built before the error was found must not remain in the scene, nor may their
        // components have been started.
        Assert.Null(SceneObject.Find("X"));
        Assert.Equal(0, TemplateProbe.Created);
    }
}
