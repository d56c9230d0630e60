using Engine;
using Engine.UI;

// Spawning, returning and rebinding the live cells.
public abstract partial class LoopScrollRect
{
    /// <summary>A cell for item <paramref name="index"/> at the end of the content; null, with an error, when the pool cannot make it.</summary>
    protected RectTransform? InstantiateNextItem(int index)
    {
        string? template = prefabDelegate is not null ? prefabDelegate(index) : prefabName;
        GameObject? go = null;
        if (spawnPool is not null && !string.IsNullOrEmpty(template)) go = spawnPool.Spawn(template, _content);
        if (go is null)
        {
            Debug.LogError($"{GetType().Name} \"{name}\" could not spawn template \"{template}\" for item {index}: "
                + (spawnPool is null ? "no spawn pool is set" : "the pool has no such template"), this);
            return null;
        }
        var cell = (RectTransform)go.transform;
        cell.localPosition = Vector3.zero;
        go.SetActive(true);
        spawnDelegate?.Invoke(go, index, false);
        return cell;
    }

    /// <summary>Hands <paramref name="cell"/> to the despawn delegate, then back to the pool.</summary>
    protected void ReturnObjectAndSendMessage(Transform cell, int index)
    {
        GameObject go = cell.gameObject;
        despawnDelegate?.Invoke(go, index);
        if (spawnPool is not null && spawnPool.IsSpawned(go)) spawnPool.Despawn(go, spawnPool.transform);
        else
        {
            // A cell the pool did not hand out (one bound at start) has nowhere to go back to.
            cell.SetParent(null, false);
            Destroy(go);
        }
    }

    // A hidden cell is left out of the layout, so it takes no room.
    private float RowSize(RectTransform cell) => cell.gameObject.activeSelf ? GetSize(cell) : 0;

    private void ShiftContent(Vector2 by)
    {
        _content!.anchoredPosition += by;
        m_PrevPosition += by;
        _drag.contentStart += by;
    }

    private void GrowThreshold(float size)
    {
        if (size > 0 && threshold < size) threshold = size * 1.1f;
    }

    protected float NewItemAtStart()
    {
        int count = contentConstraintCount;
        if (totalCount >= 0 && itemTypeStart - count < 0) return 0;
        float size = 0;
        for (int i = 0; i < count; i++)
        {
            RectTransform? cell = InstantiateNextItem(itemTypeStart - 1);
            if (cell is null) break;
            itemTypeStart--;
            cell.SetAsFirstSibling();
            size = MathF.Max(size, RowSize(cell));
        }
        if (!reverseDirection) ShiftContent(GetVector(size));
        GrowThreshold(size);
        return size;
    }

    protected float NewItemAtEnd()
    {
        if (totalCount >= 0 && itemTypeEnd >= totalCount) return 0;
        int count = contentConstraintCount;
        // A partly filled last row is completed before a new one starts.
        int n = count - _content!.childCount % count;
        float size = 0;
        for (int i = 0; i < n; i++)
        {
            RectTransform? cell = InstantiateNextItem(itemTypeEnd);
            if (cell is null) break;
            size = MathF.Max(size, RowSize(cell));
            itemTypeEnd++;
            if (totalCount >= 0 && itemTypeEnd >= totalCount) break;
        }
        if (reverseDirection) ShiftContent(-GetVector(size));
        GrowThreshold(size);
        return size;
    }

    // While the list moves near its end, removing at the start would let the content jump.
    protected float DeleteItemAtStart()
    {
        if ((_drag.dragging || _velocity != Vector2.zero) && totalCount >= 0 && itemTypeEnd >= totalCount - 1) return 0;
        if (_content!.childCount == 0) return 0;
        float size = 0;
        for (int i = 0; i < contentConstraintCount; i++)
        {
            var cell = (RectTransform)_content.GetChild(0);
            size = MathF.Max(size, RowSize(cell));
            ReturnObjectAndSendMessage(cell, itemTypeStart);
            itemTypeStart++;
            if (_content.childCount == 0) break;
        }
        if (!reverseDirection) ShiftContent(-GetVector(size));
        return size;
    }

    protected float DeleteItemAtEnd()
    {
        int count = contentConstraintCount;
        if ((_drag.dragging || _velocity != Vector2.zero) && totalCount >= 0 && itemTypeStart < count) return 0;
        if (_content!.childCount == 0) return 0;
        float size = 0;
        for (int i = 0; i < count; i++)
        {
            var cell = (RectTransform)_content.GetChild(_content.childCount - 1);
            size = MathF.Max(size, RowSize(cell));
            itemTypeEnd--;
            ReturnObjectAndSendMessage(cell, itemTypeEnd);
            if (itemTypeEnd % count == 0 || _content.childCount == 0) break;
        }
        if (reverseDirection) ShiftContent(GetVector(size));
        return size;
    }

    /// <summary>Rebinds the existing cells from item <paramref name="startIdx"/> and puts the content back to the start.</summary>
    public void RefillCells(int startIdx = 0)
    {
        if (!Application.isPlaying || _content is null) return;
        StopMovement();
        itemTypeStart = itemTypeEnd = reverseDirection ? totalCount - startIdx : startIdx;
        for (int i = 0; i < _content.childCount;)
        {
            Transform child = _content.GetChild(i);
            if (totalCount >= 0 && itemTypeEnd >= totalCount)
            {
                ReturnObjectAndSendMessage(child, i);
                continue;
            }
            spawnDelegate?.Invoke(child.gameObject, itemTypeEnd, false);
            itemTypeEnd++;
            i++;
        }
        Vector2 pos = _content.anchoredPosition;
        if (directionSign == 1) pos.x = 0;
        else pos.y = 0;
        _content.anchoredPosition = pos;
    }

    /// <summary>Fills every live cell again (refresh = true); cells beyond <see cref="totalCount"/> go back to the pool.</summary>
    public void RefreshCells()
    {
        if (!Application.isPlaying || !isActiveAndEnabled || _content is null) return;
        itemTypeEnd = itemTypeStart;
        for (int i = 0; i < _content.childCount;)
        {
            Transform child = _content.GetChild(i);
            // An endless list has no items to refresh: all its cells go back.
            if (totalCount >= 0 && itemTypeEnd < totalCount)
            {
                spawnDelegate?.Invoke(child.gameObject, itemTypeEnd, true);
                itemTypeEnd++;
                i++;
            }
            else ReturnObjectAndSendMessage(child, i);
        }
    }

    /// <summary>Returns every cell to the pool, last first, and resets the counts.</summary>
    public void ClearCells()
    {
        if (!Application.isPlaying || _content is null) return;
        int index = itemTypeEnd;
        for (int i = _content.childCount - 1; i >= 0; i--) ReturnObjectAndSendMessage(_content.GetChild(i), --index);
        itemTypeStart = itemTypeEnd = totalCount = 0;
    }
}
