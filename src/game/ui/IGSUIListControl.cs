namespace Tickroom.Game;

/// <summary>A list of controls. Each event carries the item's index.</summary>
public interface IGSUIListControl : IGSUIControl
{
    event Action<int>? OnItemSelected;

    event Action<int>? OnItemDeselected;

    void SetItemHeight(int itemHeight);

    int GetItemHeight();

    void AddItem(IGSUIControl item);

    void RemoveItem(IGSUIControl item);

    void ClearItems();

    IGSUIControl? GetItem(int index);

    int GetItemCount();
}
