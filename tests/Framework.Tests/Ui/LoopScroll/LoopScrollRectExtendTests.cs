/*
 * Checks the component that bends a vertical list's cells onto a circular arc by moving each
 * cell's first child. MakeCurved builds a 100-item list, gives every spawned cell such a child and
 * steps three frames; the tests then compare the children's positions with the circle, or with
 * zero where no arc applies.
 */
using Engine;
using Engine.UI;

namespace Framework.Tests.Ui.LoopScroll;

public class LoopScrollRectExtendTests : LoopScrollTest
{
    private LoopScrollRectExtend MakeCurved(out LoopVerticalScrollRect list)
    {
        LoopScrollRectExtend? curve = null;
        list = MakeList<LoopVerticalScrollRect>(100, (l, content) =>
        {
            LoopScrollRect.CellSpawnDelegate fill = l.spawnDelegate!;
            l.spawnDelegate = (go, index, refresh) =>
            {
                // A cell back from the pool keeps its Face, so only one without children gets a
                // new one.
                if (go.transform.childCount == 0) new GameObject("Face", typeof(RectTransform)).transform.SetParent(go.transform, false);
                fill(go, index, refresh);
            };
            curve = l.gameObject.AddComponent<LoopScrollRectExtend>();
        });
        list.RefillCells();
        Step(3);
        return curve!;
    }

    [Fact]
    public void TheArcSpansTheListAndBendsTheMiddleCellsOutward()
    {
        // Named before MakeCurved steps any frame: under the fixture's name, Canvas, the curve
        // only warns and leaves cells straight.
        Canvas.gameObject.name = "UIRoot";
        var curve = MakeCurved(out var list);
        // 300 high, cells 50, 25°: c = 125 over half an angle of 12.5°.
        float half = 12.5f * MathF.PI / 180f;
        // 125 is (300 - 50) / 2, so the radius is about 577.5 and the centre lies about 563.8 left
        // of the list.
        Assert.Equal(125f / MathF.Sin(half), curve.radius, 2);
        Assert.Equal(list.transform.position.x - 125f / MathF.Tan(half), curve.circleCenter.x, 2);

        Transform content = list.content!;
        float listY = list.transform.position.y;
        var faces = Enumerable.Range(0, content.childCount).Select(i => content.GetChild(i))
            .Where(c => MathF.Abs(c.position.y - listY) <= curve.deltaHeight + curve.cellHeight).ToList();
        Assert.NotEmpty(faces);
        foreach (Transform cell in faces)
        {
            Transform face = cell.GetChild(0);
            Assert.Equal(cell.position.y - 25f, face.position.y, 2);
            // On the circle's right side, within the arc: never left of the centre, never beyond the radius.
            Assert.InRange(face.position.x - curve.circleCenter.x, 0f, curve.radius + 0.01f);
        }
        Assert.Empty(Console.OfType(LogType.Warning));
    }

    [Fact]
    public void WithoutTheRootCanvasItWarnsOnceAndLeavesCellsStraight()
    {
        var curve = MakeCurved(out var list);
        Step(3);
        // Six frames have run by now, yet the warning may appear once only.
        Assert.Single(Console.OfType(LogType.Warning));
        Transform content = list.content!;
        for (int i = 0; i < content.childCount; i++) Assert.Equal(Vector3.zero, content.GetChild(i).GetChild(0).localPosition);
    }
}
