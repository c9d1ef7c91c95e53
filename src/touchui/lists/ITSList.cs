namespace Kesp.Halvo;

/// <summary>A list as its items see it.</summary>
public interface ITSList
{
    void HandleItemPress(TSListItem item, float x, float y);

    /// <summary>Chooses the item if it is still highlighted.</summary>
    void HandleItemRelease(TSListItem item, float x, float y);

    /// <summary>Without an item, the finger is on the panel or on something that cannot be chosen.</summary>
    void HandleDrag(TSListItem? item, float x, float y, float xOld, float yOld);

    void HandleGainTouch(TSListItem? item, float x, float y);

    void HandleLoseTouch(TSListItem? item, float x, float y);

    bool IsInScrollMode();
}
