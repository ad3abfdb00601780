namespace GameShell.Engine.UI;

/// <summary>Put on each row of an open drop-down list (and on the blocker behind it) to report clicks to the drop-down.</summary>
internal sealed class DropDownItem : Behaviour, IPointerClickHandler
{
    public DropDown? Owner;
    /// <summary>The option the row shows; -1 for the blocker, whose click only closes the list.</summary>
    public int Index = -1;

    public void OnPointerClick(PointerEventData eventData)
    {
        if (Owner == null) return;
        if (Index >= 0) Owner.Value = Index;
        Owner.Hide();
    }
}
