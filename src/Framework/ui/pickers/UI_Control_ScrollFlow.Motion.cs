/*
 * Moves a wheel's items along their integer track and keeps them evenly spaced and numbered. A
 * drag event or a running snap shifts each item by the same step, then FindCurrentItem picks the
 * item nearest the middle and Check wraps the ones past an end; that order matters, because
 * item.Drag refreshes the ToMiddle that FindCurrentItem reads. Releasing the finger starts a snap,
 * which Update plays while _anim makes drags wait. LateUpdate then renumbers the labels around
 * CurrentItem.
 */
using Engine;
using Engine.EventSystems;

// Dragging, snapping, wrapping round the track and renumbering.
public partial class UI_Control_ScrollFlow
{
    public void OnBeginDrag(PointerEventData eventData)
    {
        // Turns off the Drag(0) redraw at the end of Update until Init clears the flag.
        isRepairError = true;
        if (!_anim) v = TrackStep(eventData);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (_anim) return;
        v = TrackStep(eventData);
        if (v != 0)
        {
            foreach (UI_Control_ScrollFlow_Item item in Items) item.Drag(v);
            FindCurrentItem();
            Check(v);
        }
        // FindCurrentItem accepts only distances below this value, so it is raised again for the
        // next search; otherwise the last minimum would shut out items now farther away.
        minToMiddle = 100;
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (_anim || CurrentIndex < 0 || CurrentIndex >= Items.Count) return;
        AnimToEnd(middleV - Items[CurrentIndex].v);
    }

    /// <summary>
    /// The cast drops fractions: at Width 500 one unit takes 5 pixels, so an event of 4 pixels
    /// moves nothing.
    /// </summary>
    private int TrackStep(PointerEventData eventData) => (int)(eventData.delta.y * 100f / Width);

    /// <summary>Starts a snap over <paramref name="k"/> track units.</summary>
    public void AnimToEnd(int k)
    {
        AddV = k;
        if (k == 0) return;
        Vk = k > 0 ? AddValue : -AddValue;
        Vtotal = 0;
        _anim = true;
    }

    private void FindCurrentItem()
    {
        for (int i = 0; i < Items.Count; i++)
        {
            if (Items[i].ToMiddle >= minToMiddle) continue;
            CurrentItem = Items[i];
            CurrentIndex = i;
            minToMiddle = Items[i].ToMiddle;
        }
    }

    /// <summary>After a move by <paramref name="x"/>, sends the items that left one end of the track to the other.</summary>
    public void Check(int x)
    {
        // Wrapped items continue the spacing beyond the opposite end. With AddValue 20, items at
        // -6, 14, 34, 54, 74 send the first to 74 + 20 = 94. Only v changes here; the item is
        // redrawn at its next Drag.
        if (x < 0)
        {
            foreach (UI_Control_ScrollFlow_Item item in Items)
                if (item.v < -5) InsertAfterLast(GotoLaserItems, item, static (entry, it) => entry.v <= it.v);
            if (GotoLaserItems.Count == 0) return;
            int next = ItemUp!.v;
            foreach (UI_Control_ScrollFlow_Item item in GotoLaserItems) item.v = next += AddValue;
            ItemDown = GetMinimumItem();
            ItemUp = GotoLaserItems[^1];
            GotoLaserItems.Clear();
        }
        else if (x > 0)
        {
            for (int i = Items.Count - 1; i >= 0; i--)
                if (Items[i].v > 95) InsertAfterLast(GotoFirstItems, Items[i], static (entry, it) => entry.v >= it.v);
            if (GotoFirstItems.Count == 0) return;
            int next = ItemDown!.v;
            foreach (UI_Control_ScrollFlow_Item item in GotoFirstItems) item.v = next -= AddValue;
            ItemUp = GetMaximumItem();
            ItemDown = GotoFirstItems[^1];
            GotoFirstItems.Clear();
        }
    }

    // Inserts after the last entry that keeps the list in order, so equal positions keep their arrival order.
    private void InsertAfterLast(List<UI_Control_ScrollFlow_Item> list, UI_Control_ScrollFlow_Item item,
        Func<UI_Control_ScrollFlow_Item, UI_Control_ScrollFlow_Item, bool> before)
    {
        index = 0;
        for (int j = list.Count - 1; j >= 0; j--)
            if (before(list[j], item)) { index = j + 1; break; }
        list.Insert(index, item);
    }

    private void Update()
    {
        if (_anim)
        {
            CurrentV = (int)(Time.deltaTime * _anim_speed * Vk);
            // A step that rounds to nothing would leave the snap running for ever while drags are ignored.
            if (CurrentV == 0) CurrentV = Math.Sign(Vk);
            VT = CurrentV + Vtotal;
            if ((Vk > 0 && VT >= AddV) || (Vk < 0 && VT <= AddV))
            {
                _anim = false;
                // The last step covers just the remainder, so the item lands exactly on middleV,
                // where GetTimeDateInfo looks for it. For AddV 7 and steps of 5, the moves are 5
                // and then 2.
                CurrentV = AddV - Vtotal;
            }
            foreach (UI_Control_ScrollFlow_Item item in Items) item.Drag(CurrentV);
            FindCurrentItem();
            Check(CurrentV);
            Vtotal = VT;
            minToMiddle = 100;
        }
        if (!isRepairError && CurrentItem != null && CurrentItem.transform.localPosition.y != GetPosition(CurrentItem.v))
            foreach (UI_Control_ScrollFlow_Item item in Items) item.Drag(0);
    }

    // Larger track positions are drawn first, and the labels count on from the current item's number.
    private void LateUpdate()
    {
        if (CurrentItem == null || CurrentItem.txt == null) return;
        foreach (UI_Control_ScrollFlow_Item item in Items) InsertAfterLast(SortValues, item, static (entry, it) => entry.v >= it.v);
        string current = CurrentItem.txt.text;
        for (int j = 0; j < SortValues.Count; j++)
        {
            SortValues[j].transform.SetSiblingIndex(j);
            if (SortValues[j].txt?.text == current) middleIndex = j;
        }
        // The top label's number, counted back from the current one. On the hour wheel, "23" at
        // middleIndex 2 gives 21, so the rows read 21, 22, 23, 00, 01.
        int first = PickerText.Parse(current, CurrentItem.txt) - middleIndex;
        for (int j = 0; j < SortValues.Count; j++)
        {
            int n = Wrap(first + j) ?? first + j;
            if (SortValues[j].txt is { } text) text.text = PickerText.TwoDigits(n);
        }
        SortValues.Clear();
    }
}
