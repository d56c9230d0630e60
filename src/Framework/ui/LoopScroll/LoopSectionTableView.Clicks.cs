using System.Collections;
using Engine;
using Engine.EventSystems;
using Engine.UI;

// Opening a section on a header click, cell clicks, and the one-by-one reveal.
public partial class LoopSectionTableView
{
    private static LoopSectionCell? CellUnderPointer(BaseEventData data)
    {
        var pointer = data as PointerEventData;
        GameObject? go = pointer?.pointerPress ?? pointer?.pointerCurrentRaycast.gameObject;
        return go?.GetComponent<LoopSectionCell>();
    }

    private void OnClickSection(BaseEventData data)
    {
        LoopSectionCell? header = CellUnderPointer(data);
        if (header is null || header.select) return;
        int k = header.sectionIndex;
        if (!sectionStates.ContainsKey(k)) return;
        sectionStates[k] = true;
        header.select = true;
        for (int j = 0; j < sections.Length; j++)
        {
            if (sections[j]?.GetComponent<LoopSectionCell>() is not { } h) continue;
            if (j != k)
            {
                sectionStates[j] = false;
                h.select = false;
            }
            ShowGroup(j, j == k, inAnimation);
        }
        clickSectionDelegate?.Invoke(k);
    }

    private void OnClickSectionCell(BaseEventData data)
    {
        LoopSectionCell? cell = CellUnderPointer(data);
        if (cell is null || cell.GetComponent<Toggle>() is null) return;
        clickSectionCellDelegate?.Invoke(cell.sectionIndex, cell.cellIndex);
    }

    /// <summary>Opens section 0 and closes every other live one.</summary>
    public void ResetToggleOn()
    {
        if (sectionStates.ContainsKey(0)) sectionStates[0] = true;
        if (sections.Length > 0 && sections[0]?.GetComponent<LoopSectionCell>() is { } first) first.select = true;
        for (int j = 0; j < sections.Length; j++)
        {
            if (sections[j]?.GetComponent<LoopSectionCell>() is not { } h) continue;
            if (j > 0)
            {
                sectionStates[j] = false;
                h.select = false;
            }
            ShowGroup(j, j == 0, false);
        }
    }

    private void ShowGroup(int j, bool open, bool animate)
    {
        List<GameObject> group = sectionGroups[j];
        foreach (GameObject go in group)
        {
            // The cells' toggles share their header's toggle group, which keeps one on at most: as at spawn, the
            // open section's first cell is the one on, and each cell's selection follows its toggle.
            var c = go.GetComponent<LoopSectionCell>();
            bool on = open && c is not null && c.cellIndex == 0;
            if (c is not null) c.select = on;
            if (go.GetComponent<Toggle>() is { } t) t.isOn = on;
            if (!animate) go.SetActive(sectionStates[j]);
        }
        if (animate && group.Count > 0) StartCoroutine(Reveal(j, new List<GameObject>(group), sectionStates[j]));
    }

    // Works on the group as it was at the click; a cell that has since left it (pooled, reused) is skipped.
    private IEnumerator Reveal(int section, List<GameObject> cells, bool show)
    {
        if (!show) cells.Reverse();
        float elapsed = 0;
        for (int i = 0; i < cells.Count; i++)
        {
            while (elapsed < i * RevealStep)
            {
                yield return null;
                elapsed += Time.deltaTime;
            }
            GameObject go = cells[i];
            if (sectionGroups.TryGetValue(section, out var group) && group.Contains(go)) go.SetActive(show);
        }
    }
}
