/*
 * Checks how a RectTransform turns anchors, pivot, position and size into a rectangle within a
 * given parent, and how its offsets relate to those values. RectIn takes the parent rectangle as
 * an argument, so no scene or host is needed.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.UI;

// Touches no process state: runs beside the engine's tests.
[Collection(nameof(RectTransformTests))]
public class RectTransformTests
{
    [Theory]
    // anchorMin, anchorMax, pivot, anchored position, size -> rect inside a 1000 x 500 parent at (100, 50)
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 200f, 100f, 500f, 250f, 200f, 100f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 10f, 20f, 30f, 40f, 110f, 70f, 30f, 40f)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, 0f, 0f, 100f, 50f, 1000f, 500f)]
    [InlineData(0f, 1f, 1f, 1f, 0.5f, 1f, 0f, -10f, -60f, 80f, 130f, 460f, 940f, 80f)]
    [InlineData(1f, 0f, 1f, 0f, 1f, 0f, -5f, 5f, 100f, 40f, 995f, 55f, 100f, 40f)]
    public void TheRectangleFollowsAnchorsPivotPositionAndSize(
        float aMinX, float aMinY, float aMaxX, float aMaxY, float pivotX, float pivotY,
        float posX, float posY, float sizeX, float sizeY, float x, float y, float w, float h)
    {
        // The fourth row, traced: the anchors span the parent's full width, so w = 1000 - 60 =
        // 940, centred on 600, which gives x = 130. Both y anchors sit on the top edge at 550; the
        // position lowers that to 540, and a pivot of 1 hangs the 80 units below it, at 460.
        var rt = new RectTransform
        {
            AnchorMin = new Vector2(aMinX, aMinY),
            AnchorMax = new Vector2(aMaxX, aMaxY),
            Pivot = new Vector2(pivotX, pivotY),
            AnchoredPosition = new Vector2(posX, posY),
            Size = new Vector2(sizeX, sizeY),
        };
        Assert.Equal(new Rect(x, y, w, h), rt.RectIn(new Rect(100, 50, 1000, 500)));
    }

    [Fact]
    public void OffsetsMoveOneCornerAndKeepTheOtherAndTheAnchoredPositionMovesBoth()
    {
        var rt = new RectTransform { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, Pivot = new Vector2(0.25f, 0.75f) };
        rt.OffsetMin = new Vector2(10, 20);
        rt.OffsetMax = new Vector2(-30, -40);
        Assert.Equal(new Vector2(10, 20), rt.OffsetMin);
        Assert.Equal(new Vector2(-30, -40), rt.OffsetMax);
        // The offsets count from the anchors: x runs from 10 to 100 - 30 = 70, y from 20 to 100 -
        // 40 = 60.
        Assert.Equal(new Rect(10, 20, 60, 40), rt.RectIn(new Rect(0, 0, 100, 100)));

        // The off-centre pivot matters here: moving one corner changes the size, and the position
        // has to make up for it by the pivot's share or the other corner would drift.
        rt.OffsetMin = new Vector2(0, 0);
        Assert.Equal(new Vector2(-30, -40), rt.OffsetMax);

        rt.AnchoredPosition += new Vector2(5, -5);
        Assert.Equal(new Vector2(5, -5), rt.OffsetMin);
        Assert.Equal(new Vector2(-25, -45), rt.OffsetMax);
    }
}
