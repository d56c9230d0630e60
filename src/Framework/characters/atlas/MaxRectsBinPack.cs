using Engine;

namespace Tovrell;

/// <summary>
/// The MaxRects rectangle packer: keeps the maximal free rectangles of a bin and places each request in the free
/// rectangle a heuristic scores best. Rectangles hold whole numbers in floats. Single-use per packing.
/// </summary>
/// <remarks>Free rectangles are visited in list order and a candidate wins only when strictly better, so ties keep the earlier one.</remarks>
public class MaxRectsBinPack
{
    /// <summary>How a free rectangle is chosen for a request.</summary>
    public enum FreeRectChoiceHeuristic
    {
        RectBestShortSideFit = 0,
        RectBestLongSideFit = 1,
        RectBestAreaFit = 2,
        RectBottomLeftRule = 3,
        RectContactPointRule = 4,
    }

    public int binWidth;
    public int binHeight;
    public bool allowRotations;
    public List<Rect> usedRectangles = new();
    public List<Rect> freeRectangles = new();

    /// <summary>An empty bin of the given size.</summary>
    /// <exception cref="ArgumentOutOfRangeException">A size is 0 or less.</exception>
    public MaxRectsBinPack(int width, int height, bool rotations = true) => Init(width, height, rotations);

    /// <summary>Empties the bin and gives it a new size.</summary>
    /// <exception cref="ArgumentOutOfRangeException">A size is 0 or less.</exception>
    public void Init(int width, int height, bool rotations = true)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        binWidth = width;
        binHeight = height;
        allowRotations = rotations;
        usedRectangles.Clear();
        freeRectangles.Clear();
        freeRectangles.Add(new Rect(0, 0, width, height));
    }

    /// <summary>Places one request; the result has height 0 (and nothing changes) when it fits nowhere.</summary>
    /// <exception cref="ArgumentOutOfRangeException">A size is 0 or less.</exception>
    public Rect Insert(int width, int height, FreeRectChoiceHeuristic method)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        int score1 = 0, score2 = 0;
        Rect node = FindPosition(width, height, method, ref score1, ref score2);
        if (node.height == 0) return node;
        PlaceRect(node);
        return node;
    }

    /// <summary>
    /// Places the requests best first: each round scores every remaining request and places the one with the lowest
    /// scores (ties by list order), removing it from <paramref name="rects"/>. Stops when none fits; the unplaced stay.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">A request's size is 0 or less (nothing is placed).</exception>
    public void Insert(List<Rect> rects, FreeRectChoiceHeuristic method)
    {
        ArgumentNullException.ThrowIfNull(rects);
        for (int i = 0; i < rects.Count; i++)
            if ((int)rects[i].width <= 0 || (int)rects[i].height <= 0)
                throw new ArgumentOutOfRangeException(nameof(rects), $"Request {i} is {rects[i].width} × {rects[i].height}; sizes must be 1 or more.");
        while (rects.Count > 0)
        {
            int bestScore1 = int.MaxValue, bestScore2 = int.MaxValue, bestIndex = -1;
            Rect bestNode = default;
            for (int i = 0; i < rects.Count; i++)
            {
                int score1 = int.MaxValue, score2 = int.MaxValue;
                Rect node = ScoreRect((int)rects[i].width, (int)rects[i].height, method, ref score1, ref score2);
                if (score1 < bestScore1 || (score1 == bestScore1 && score2 < bestScore2))
                {
                    bestScore1 = score1;
                    bestScore2 = score2;
                    bestNode = node;
                    bestIndex = i;
                }
            }
            if (bestIndex == -1) return;
            PlaceRect(bestNode);
            rects.RemoveAt(bestIndex);
        }
    }

    /// <summary>The used share of the bin's area.</summary>
    public float Occupancy()
    {
        ulong used = 0;
        foreach (Rect r in usedRectangles) used += (ulong)((long)(int)r.width * (int)r.height);
        return (float)used / ((long)binWidth * binHeight);
    }

    private Rect ScoreRect(int width, int height, FreeRectChoiceHeuristic method, ref int score1, ref int score2)
    {
        Rect node = FindPosition(width, height, method, ref score1, ref score2);
        if (method == FreeRectChoiceHeuristic.RectContactPointRule) score1 = -score1;
        if (node.height == 0)
        {
            score1 = int.MaxValue;
            score2 = int.MaxValue;
        }
        return node;
    }

    private Rect FindPosition(int width, int height, FreeRectChoiceHeuristic method, ref int score1, ref int score2) => method switch
    {
        FreeRectChoiceHeuristic.RectBestShortSideFit => FindByScores(width, height, s_shortSide, ref score1, ref score2),
        FreeRectChoiceHeuristic.RectBestLongSideFit => FindByScores(width, height, s_longSide, ref score1, ref score2),
        FreeRectChoiceHeuristic.RectBestAreaFit => FindByScores(width, height, s_area, ref score1, ref score2),
        FreeRectChoiceHeuristic.RectBottomLeftRule => FindByScores(width, height, s_bottomLeft, ref score1, ref score2),
        FreeRectChoiceHeuristic.RectContactPointRule => FindContactPoint(width, height, ref score1),
        _ => throw new ArgumentOutOfRangeException(nameof(method), method, "Unknown packing heuristic."),
    };

    // Every fitting placement (unrotated, then rotated when allowed) of each free rectangle, in list order.
    private delegate void Candidate(int x, int y, int w, int h, int freeW, int freeH);

    // The primary and secondary score of a placement (x, y, w, h) in a free rectangle of freeW × freeH; lower wins.
    private delegate (int Primary, int Secondary) Scorer(int x, int y, int w, int h, int freeW, int freeH);

    private static readonly Scorer s_shortSide = static (x, y, w, h, fw, fh) =>
        (Math.Min(Math.Abs(fw - w), Math.Abs(fh - h)), Math.Max(Math.Abs(fw - w), Math.Abs(fh - h)));
    private static readonly Scorer s_longSide = static (x, y, w, h, fw, fh) =>
        (Math.Max(Math.Abs(fw - w), Math.Abs(fh - h)), Math.Min(Math.Abs(fw - w), Math.Abs(fh - h)));
    private static readonly Scorer s_area = static (x, y, w, h, fw, fh) => (fw * fh - w * h, Math.Min(Math.Abs(fw - w), Math.Abs(fh - h)));
    private static readonly Scorer s_bottomLeft = static (x, y, w, h, fw, fh) => (y + h, x);

    private void ForEachFit(int width, int height, Candidate visit)
    {
        foreach (Rect f in freeRectangles)
        {
            int fw = (int)f.width, fh = (int)f.height;
            if (fw >= width && fh >= height) visit((int)f.x, (int)f.y, width, height, fw, fh);
            if (allowRotations && fw >= height && fh >= width) visit((int)f.x, (int)f.y, height, width, fw, fh);
        }
    }

    // The secondary score starts where the caller's does: at the largest int in a batch (ties broken), at 0 for a
    // single insert (ties never broken, so the earlier free rectangle wins).
    private Rect FindByScores(int width, int height, Scorer scorer, ref int score1, ref int score2)
    {
        Rect best = default;
        int first = int.MaxValue, second = score2;
        ForEachFit(width, height, (x, y, w, h, fw, fh) =>
        {
            (int a, int b) = scorer(x, y, w, h, fw, fh);
            if (a < first || (a == first && b < second)) { best = new Rect(x, y, w, h); first = a; second = b; }
        });
        score1 = first;
        score2 = second;
        return best;
    }

    private Rect FindContactPoint(int width, int height, ref int score1)
    {
        Rect best = default;
        int bestContact = -1;
        ForEachFit(width, height, (x, y, w, h, fw, fh) =>
        {
            int contact = ContactPointScore(x, y, w, h);
            if (contact > bestContact) { best = new Rect(x, y, w, h); bestContact = contact; }
        });
        score1 = bestContact;
        return best;
    }

    private int ContactPointScore(int x, int y, int width, int height)
    {
        int score = 0;
        if (x == 0 || x + width == binWidth) score += height;
        if (y == 0 || y + height == binHeight) score += width;
        foreach (Rect u in usedRectangles)
        {
            if (u.x == x + width || u.x + u.width == x)
                score += CommonIntervalLength((int)u.y, (int)(u.y + u.height), y, y + height);
            if (u.y == y + height || u.y + u.height == y)
                score += CommonIntervalLength((int)u.x, (int)(u.x + u.width), x, x + width);
        }
        return score;
    }

    private static int CommonIntervalLength(int start1, int end1, int start2, int end2) =>
        end1 < start2 || end2 < start1 ? 0 : Math.Min(end1, end2) - Math.Max(start1, start2);

    private void PlaceRect(Rect node)
    {
        int count = freeRectangles.Count;
        for (int i = 0; i < count; i++)
        {
            if (!SplitFreeNode(freeRectangles[i], node)) continue;
            freeRectangles.RemoveAt(i);
            i--;
            count--;
        }
        PruneFreeList();
        usedRectangles.Add(node);
    }

    private bool SplitFreeNode(Rect free, Rect used)
    {
        if (used.x >= free.x + free.width || used.x + used.width <= free.x || used.y >= free.y + free.height || used.y + used.height <= free.y)
            return false;
        if (used.x < free.x + free.width && used.x + used.width > free.x)
        {
            if (used.y > free.y && used.y < free.y + free.height)
                freeRectangles.Add(new Rect(free.x, free.y, free.width, used.y - free.y));
            if (used.y + used.height < free.y + free.height)
                freeRectangles.Add(new Rect(free.x, used.y + used.height, free.width, free.y + free.height - (used.y + used.height)));
        }
        if (used.y < free.y + free.height && used.y + used.height > free.y)
        {
            if (used.x > free.x && used.x < free.x + free.width)
                freeRectangles.Add(new Rect(free.x, free.y, used.x - free.x, free.height));
            if (used.x + used.width < free.x + free.width)
                freeRectangles.Add(new Rect(used.x + used.width, free.y, free.x + free.width - (used.x + used.width), free.height));
        }
        return true;
    }

    private void PruneFreeList()
    {
        for (int i = 0; i < freeRectangles.Count; i++)
        {
            for (int j = i + 1; j < freeRectangles.Count; j++)
            {
                if (IsContainedIn(freeRectangles[i], freeRectangles[j]))
                {
                    freeRectangles.RemoveAt(i);
                    i--;
                    break;
                }
                if (IsContainedIn(freeRectangles[j], freeRectangles[i]))
                {
                    freeRectangles.RemoveAt(j);
                    j--;
                }
            }
        }
    }

    private static bool IsContainedIn(Rect a, Rect b) =>
        a.x >= b.x && a.y >= b.y && a.x + a.width <= b.x + b.width && a.y + a.height <= b.y + b.height;
}
