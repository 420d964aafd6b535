/*
 * Drives AotUIManager through opening, ordering, closing and failing panels built from JSON
 * templates that the constructor writes. Open<T> looks up the template by the class name, places
 * the object under the base canvas, renumbers that canvas's children, activates the panel,
 * registers it and runs its opening. A failure along this path leaves the steps after it undone,
 * and its error reaches the log only with the next Host.Step. The second class starts without a
 * set-up manager, so that it can break the canvas tree before calling Init.
 */
using System.Numerics;
using Engine;
using Launcher;

namespace Launcher.Tests.UI;

public class AotUIManagerTests : UITestScene
{
    /// <summary>
    /// The object and its component carry the same name, because the manager uses that one name for
    /// the template, the object and the panel class.
    /// </summary>
    private static string Plain(string type) => $$"""{ "name": "{{type}}", "rect": {}, "components": [ { "type": "{{type}}" } ] }""";

    public AotUIManagerTests()
    {
        foreach (var t in new[] { "PanelA", "PanelB", "PanelE", "FailingPanel" }) WriteTemplate(t, Plain(t));
        // Renderers: two active ones (3 and 0) and one under an inactive child (7).
        WriteTemplate("PanelC", """
            { "name": "PanelC", "rect": {},
              "components": [ { "type": "PanelC" }, { "type": "SpriteRenderer", "SortingOrder": 3 } ],
              "children": [
                { "name": "Fx", "components": [ { "type": "SpriteRenderer" } ] },
                { "name": "Off", "active": false, "components": [ { "type": "SpriteRenderer", "SortingOrder": 7 } ] } ] }
            """);
        // Stored inactive, so tests can tell whether the load got as far as activating the panel,
        // and how ordering treats a panel that is not active yet.
        WriteTemplate("PanelD", """
            { "name": "PanelD", "active": false, "rect": {},
              "components": [ { "type": "PanelD" }, { "type": "SpriteRenderer", "SortingOrder": 3 } ] }
            """);
        WriteTemplate("NestedPanel", """
            { "name": "NestedPanel", "rect": {}, "components": [ { "type": "NestedPanel" } ],
              "children": [ { "name": "Inner", "components": [ { "type": "Canvas", "SortingOrder": 1 } ] } ] }
            """);
        // Has no component of its class, so the load can make the object but finds no panel on it.
        WriteTemplate("OrphanPanel", """{ "name": "OrphanPanel", "rect": {} }""");
        // The counter is static and would otherwise carry over from an earlier test.
        FailingPanel.Openings = 0;
    }

    /// <summary>
    /// Works only for a registered panel; for any other, GetUI returns null and the call throws.
    /// </summary>
    private static int OrderOf<T>() where T : AotPanelBase => UI.GetUI<T>()!.Owner.GetComponent<Canvas>()!.SortingOrder;

    /// <summary>
    /// Lists the panel's own renderer first and then those of its children in order, inactive ones
    /// included. For PanelC that means its own, Fx, Off.
    /// </summary>
    private static List<int> RendererOrders(SceneObject panel) =>
        panel.GetComponentsInChildren<SpriteRenderer>(includeInactive: true).Select(r => r.SortingOrder).ToList();

    /// <summary>A child placed under the base canvas by other code, with a canvas of the given order.</summary>
    private static Canvas ForeignChild(string name, int order)
    {
        // The new child goes to the end of the base canvas, so its index is the number of children
        // there before the call.
        var obj = new SceneObject(name, new RectTransform());
        obj.Transform.SetParent(BaseCanvas, false);
        var canvas = obj.AddComponent<Canvas>();
        canvas.SortingOrder = order;
        return canvas;
    }

    [Fact]
    public void AFirstOpenMakesThePanelUnderTheBaseCanvasOpensItAndStillReturnsNothing()
    {
        var args = new object?[] { "x", 1 };
        // An object array is passed on as the argument list itself, which is why the panel must
        // hold the very same array. A single value such as "second" is wrapped in a new one. Null
        // is the normal result of a first open, so the panel has to be fetched with GetUI.
        Assert.Null(UI.Open<PanelA>(args));

        var panel = UI.GetUI<PanelA>()!;
        Assert.Equal(1, panel.Openings);
        Assert.Same(args, panel.args);
        var go = panel.Owner;
        Assert.Equal("PanelA", go.Name);
        Assert.Same(BaseCanvas, go.Transform.Parent);
        Assert.True(go.ActiveInHierarchy);
        Assert.True(go.GetComponent<Canvas>()!.SortingOverride);
        Assert.NotNull(go.GetComponent<GraphicRaycaster>());
        Assert.Equal((Vector3.Zero, Vector3.One), (go.Transform.LocalPosition, go.Transform.LocalScale));
        Assert.Null(UI.GetUI<PanelB>());
    }

    [Fact]
    public void ASecondOpenReturnsTheLivePanelAndDropsItsArgumentsAndCloseThenOpenMakesANewOne()
    {
        var first = new object?[] { "first" };
        UI.Open<PanelA>(first);
        var panel = UI.GetUI<PanelA>()!;

        Assert.Same(panel, UI.Open<PanelA>("second"));
        Assert.Same(first, panel.args);
        Assert.Equal(1, panel.Openings);
        Assert.Equal(1, BaseCanvas.ChildCount);

        UI.Close<PanelA>();
        Assert.False(panel.IsAlive); // at once, not at the end of the frame
        Assert.Null(UI.GetUI<PanelA>());
        Assert.Equal(0, BaseCanvas.ChildCount);

        UI.Open<PanelA>("third");
        var again = UI.GetUI<PanelA>()!;
        Assert.NotSame(panel, again);
        Assert.Equal(new object?[] { "third" }, again.args);
        // Each panel has its own cancellation source, so ending a closed panel's work cannot
        // cancel its successor's.
        Assert.NotSame(panel.cancellationTokenSource, again.cancellationTokenSource);

        again.Close();
        UI.Open<PanelB>();
        UI.Close(typeof(PanelB));
        UI.Close<PanelE>(); // not registered: nothing happens
        Assert.Equal(0, BaseCanvas.ChildCount);
    }

    [Fact]
    public void LoadingCAfterAAndBOrdersThem01020AndRaisesCsActiveRenderersBy15()
    {
        UI.Open<PanelA>();
        UI.Open<PanelB>();
        UI.Open<PanelC>();
        // An active child's order is its index times 10, so C at index 2 gets 20.
        Assert.Equal((0, 10, 20), (OrderOf<PanelA>(), OrderOf<PanelB>(), OrderOf<PanelC>()));
        // The active renderers gain 15, from 3 to 18 and from 0 to 15. The one under the inactive
        // child keeps its 7.
        Assert.Equal(new[] { 18, 15, 7 }, RendererOrders(UI.GetUI<PanelC>()!.Owner));
    }

    [Fact]
    public void CFromATemplateStoredInactiveReads10KeepsItsRenderersAndIsThenActivated()
    {
        UI.Open<PanelA>();
        UI.Open<PanelB>();
        UI.Open<PanelD>();
        var d = UI.GetUI<PanelD>()!;
        // The panel is still inactive while the orders are given out and ends with half of an
        // active child's value: at index 2 that is 10, not 20. Activation comes afterwards.
        Assert.Equal(10, OrderOf<PanelD>());
        Assert.Equal(new[] { 3 }, RendererOrders(d.Owner));
        Assert.True(d.Owner.ActiveSelf);
        Assert.Equal(1, d.Openings);
    }

    [Fact]
    public void ChildrenAbove99AreLeftAloneWithTheirNestedCanvasesAndAChildAtIndex12Reaches120()
    {
        UI.Open<PanelA>();
        UI.Open<PanelB>();
        UI.Open<PanelC>();
        var high = ForeignChild("High", 150);
        var nested = new SceneObject("Nested").AddComponent<Canvas>();
        nested.Transform.SetParent(high.Transform, false);
        nested.SortingOrder = 4;
        UI.Open<PanelE>();
        // High sits at index 3 and would get 30, but its 150 is above 99, so it and the canvas
        // below it are skipped. It still takes up an index, which puts PanelE at 4 and gives it
        // 40.
        Assert.Equal((150, 4, 40), (high.SortingOrder, nested.SortingOrder, OrderOf<PanelE>()));

        // Five children exist so far, so the fillers take indices 5 to 11.
        for (int i = 5; i < 12; i++) ForeignChild("Filler" + i, 0);
        UI.Open<NestedPanel>(); // index 12
        var atTwelve = UI.GetUI<NestedPanel>()!.Owner.GetComponent<Canvas>()!;
        Assert.Equal(120, atTwelve.SortingOrder);
        Assert.Equal(110, BaseCanvas.GetChild(11).Owner.GetComponent<Canvas>()!.SortingOrder);

        // Triggers one more ordering pass. The children that already stand at 110 and 120 keep
        // their orders, and the inactive PanelD at index 13 gets half of 130, which is 65.
        UI.LoadPanel("PanelD", Array.Empty<object?>());
        Assert.Equal(120, atTwelve.SortingOrder);
        Assert.Equal(110, BaseCanvas.GetChild(11).Owner.GetComponent<Canvas>()!.SortingOrder);
        Assert.Equal(65, UI.GetUI<PanelD>()!.Owner.GetComponent<Canvas>()!.SortingOrder);
    }

    [Fact]
    public void ANestedCanvasOfAnActiveChildAtIndex2GainsTheOffsetOnEveryPass()
    {
        UI.Open<PanelA>();
        UI.Open<PanelB>();
        UI.Open<NestedPanel>();
        var inner = UI.GetUI<NestedPanel>()!.Owner.Transform.Find("Inner")!.Owner.GetComponent<Canvas>()!;
        // Inner starts at 1 and gains 10 in the pass that loads its panel.
        Assert.Equal(11, inner.SortingOrder);
        UI.Open<PanelE>();
        // The panel's own canvas is assigned its order, whereas a nested canvas is added to. Every
        // further load therefore raises Inner by another 10, from 11 to 21 here, while the panel
        // stays at 20.
        Assert.Equal(21, inner.SortingOrder);
        Assert.Equal(20, OrderOf<NestedPanel>());
    }

    [Fact]
    public void ClosingAPanelChangesNoOrderUntilTheNextLoadReOrdersEveryChildByItsNewIndex()
    {
        UI.Open<PanelA>();
        UI.Open<PanelB>();
        UI.Open<PanelC>();
        UI.Close<PanelA>();
        // B and C have moved to indices 0 and 1, but Close runs no ordering pass, so both keep
        // their old values until PanelE is loaded.
        Assert.Equal((10, 20), (OrderOf<PanelB>(), OrderOf<PanelC>()));
        UI.Open<PanelE>();
        Assert.Equal((0, 10, 20), (OrderOf<PanelB>(), OrderOf<PanelC>(), OrderOf<PanelE>()));
    }

    [Fact]
    public void AMissingTemplateMakesNothingAndIsLoggedLater()
    {
        UI.LoadPanel("NoSuchPanel", Array.Empty<object?>());
        Assert.Equal(0, BaseCanvas.ChildCount);
        Assert.Equal(0, ErrorsMentioning("AotUI/NoSuchPanel"));
        Host.Step();
        Assert.Equal(1, ErrorsMentioning("AotUI/NoSuchPanel"));
    }

    [Fact]
    public void ABaseCanvasChildWithoutACanvasStopsTheLoadBeforeActivationAndRegistration()
    {
        // Bare has index 0 and no canvas, so the ordering pass fails on it before the new panel at
        // index 1 is activated.
        var bare = new SceneObject("Bare");
        bare.Transform.SetParent(BaseCanvas, false);
        UI.Open<PanelD>();
        Host.Step();

        var left = BaseCanvas.GetChild(1).Owner;
        Assert.Equal("PanelD", left.Name);
        Assert.False(left.ActiveSelf);
        Assert.Null(UI.GetUI<PanelD>());
        Assert.Equal(0, left.GetComponent<PanelD>()!.Openings);
        Assert.Equal(1, ErrorsMentioning("Bare"));
    }

    [Fact]
    public void ATemplateWithoutAPanelComponentStaysActiveAndUnregistered()
    {
        UI.Open<OrphanPanel>();
        Host.Step();
        var left = BaseCanvas.GetChild(0).Owner;
        // Activation comes before the search for the panel component, so the object stays visible
        // although it was never registered.
        Assert.True(left.ActiveInHierarchy);
        Assert.Null(UI.GetUI<OrphanPanel>());
        Assert.Equal(1, ErrorsMentioning("AotUI/OrphanPanel"));
    }

    [Fact]
    public void LoadingARegisteredNameDirectlyKeepsTheFirstRegistrationAndOpensNothing()
    {
        UI.Open<PanelA>();
        var first = UI.GetUI<PanelA>()!;
        // LoadPanel skips the check for a live panel that Open makes. A second object is built and
        // activated, then its registration ends in an ArgumentException, so its opening never
        // runs.
        UI.LoadPanel("PanelA", new object?[] { "again" });
        Host.Step();

        Assert.Equal(2, BaseCanvas.ChildCount);
        var second = BaseCanvas.GetChild(1).Owner.GetComponent<PanelA>()!;
        Assert.True(second.Owner.ActiveInHierarchy);
        Assert.Equal(0, second.Openings);
        Assert.Same(first, UI.GetUI<PanelA>());
        Assert.Equal(1, Log.Latest().Count(l => l.Level == LogLevel.Error && l.Text.Contains(nameof(ArgumentException))));
    }

    [Fact]
    public void APanelWhoseOpeningFailsIsClosedAndLoggedSoTheNextOpenTriesAgain()
    {
        // Null is also what a successful first open returns, so the failure shows only in the
        // empty registry, the empty canvas and the logged error.
        Assert.Null(UI.Open<FailingPanel>());
        Assert.Null(UI.GetUI<FailingPanel>());
        Assert.Equal(0, BaseCanvas.ChildCount);
        Host.Step();
        Assert.Equal(1, ErrorsMentioning("opening failed"));

        Assert.Null(UI.Open<FailingPanel>());
        Host.Step();
        Assert.Equal(2, FailingPanel.Openings);
        Assert.Equal(2, ErrorsMentioning("opening failed"));
    }

    public static TheoryData<string> WaysToGo => new() { "object at once", "object at the frame's end", "component only" };

    [Theory]
    [MemberData(nameof(WaysToGo))]
    public void APanelDestroyedWithoutCloseLeavesTheRegistryAndEndsItsCancellationSource(string how)
    {
        UI.Open<PanelA>();
        var panel = UI.GetUI<PanelA>()!;
        UI.Open<PanelB>();
        // Destroy takes effect at the end of the frame and so needs the step. The last case
        // removes only the component and leaves its object under the base canvas, so clean-up has
        // to hang on the panel and not on its object.
        switch (how)
        {
            case "object at once": EngineObject.DestroyImmediate(panel.Owner); break;
            case "object at the frame's end": EngineObject.Destroy(panel.Owner); Host.Step(); break;
            default: EngineObject.DestroyImmediate(panel); break;
        }

        Assert.True(panel.cancellationTokenSource.IsCancellationRequested);
        Assert.Null(UI.GetUI<PanelA>());
        // Open returns a panel that is still registered, so null here means that the dead one was
        // forgotten and a new one was made.
        Assert.Null(UI.Open<PanelA>());
        var fresh = UI.GetUI<PanelA>()!;
        Assert.NotSame(panel, fresh);
        Assert.Equal(1, fresh.Openings);
        Assert.False(fresh.cancellationTokenSource.IsCancellationRequested);
        Assert.NotNull(UI.GetUI<PanelB>());
    }

    [Fact]
    public void APanelClosesOnlyItselfNotANewerPanelOfItsClass()
    {
        UI.Open<PanelA>();
        var old = UI.GetUI<PanelA>()!;
        EngineObject.DestroyImmediate(old.Owner);
        UI.Open<PanelA>();
        var newer = UI.GetUI<PanelA>()!;

        // The registry now holds another instance under the same class. Close has to compare
        // instances, or the late call from the old panel would take down the new one.
        old.Close();
        Assert.Same(newer, UI.GetUI<PanelA>());
        Assert.True(newer.Owner.ActiveInHierarchy);

        newer.Close();
        Assert.False(newer.IsAlive);
        Assert.Null(UI.GetUI<PanelA>());
    }

    /// <summary>
    /// The limit is a width of twice the height: 2160 by 1080 just reaches it and 2159 falls one
    /// short. A height of 0 gives 0, although 1920 is more than twice 0.
    /// </summary>
    [Theory]
    [InlineData(2160, 1080, 1f)]
    [InlineData(2159, 1080, 0f)]
    [InlineData(1920, 1080, 0f)]
    [InlineData(2400, 1080, 1f)]
    [InlineData(1080, 2400, 0f)]
    [InlineData(1920, 0, 0f)]
    public void CanvasScaleMatchesHeightOnlyOnScreensAtLeastTwiceAsWideAsHigh(int width, int height, float match)
    {
        var scaler = SceneObject.Find("Canvas/UICanvas")!.GetComponent<CanvasScaler>()!;
        // Starts from a value that is neither result, so a 0 shows that CanvasScale wrote it.
        scaler.WidthOrHeightMatch = 0.5f;
        Screen.Report(width, height);
        UI.CanvasScale();
        Assert.Equal(match, scaler.WidthOrHeightMatch);
    }

    [Fact]
    public void InitFindsTheCanvasTreeOnceAndKeepsTheRootAcrossSceneLoads()
    {
        Assert.Same(SceneObject.Find("Canvas"), UI.canvasRoot);
        Assert.Same(SceneObject.Find("Canvas/UICamera")!.GetComponent<Camera>(), UI.uiCamera);
        // Panels hang below the canvas root, so opening one after a scene load works only if the
        // root survived it.
        World.Current.Scenes.Load("next");
        Assert.True(UI.canvasRoot!.IsAlive);
        UI.Open<PanelA>();
        Assert.NotNull(UI.GetUI<PanelA>());
    }
}

public class AotUIManagerInitTests : UITestScene
{
    /// <summary>
    /// Leaves Init to the tests, which need a canvas tree with a part missing before it runs.
    /// </summary>
    public AotUIManagerInitTests() : base(init: false)
    {
    }

    [Theory]
    [InlineData("Canvas")]
    [InlineData("Canvas/UICamera")]
    [InlineData("Canvas/UICanvas/BaseCanvas")]
    [InlineData("Canvas/UICanvas")]
    public void AMissingObjectOfTheCanvasTreeFailsTheSetUpAtTheAwait(string missing)
    {
        var root = FirstScene.BuildCanvasTree();
        // Destroying an object takes its children with it, so removing "Canvas/UICanvas" removes
        // BaseCanvas too, and the error must still mention the path given in the row.
        var gone = missing == "Canvas" ? root : SceneObject.Find(missing)!;
        EngineObject.DestroyImmediate(gone);
        var e = Assert.Throws<NullReferenceException>(() => RunToEnd(UI.Init()));
        Assert.Contains(missing, e.Message);
    }

    [Fact]
    public void ACameraObjectWithoutACameraIsNoFailureButACanvasWithoutAScalerIs()
    {
        FirstScene.BuildCanvasTree();
        // Only the component goes and its object stays. Init accepts that and leaves uiCamera
        // null, while a missing CanvasScaler makes it throw.
        EngineObject.DestroyImmediate(SceneObject.Find("Canvas/UICamera")!.GetComponent<Camera>());
        RunToEnd(UI.Init());
        Assert.Null(UI.uiCamera);

        EngineObject.DestroyImmediate(SceneObject.Find("Canvas/UICanvas")!.GetComponent<CanvasScaler>());
        Assert.Throws<NullReferenceException>(() => RunToEnd(UI.Init()));
    }
}
