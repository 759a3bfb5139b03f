/// <summary>The edit screen's tabs and the icon names of their sub-tabs (a configuration asset).</summary>
public class EditTabTypeBtnConflg
{
    public enum EditTabType { Furniture = 1, Ornament = 2, Renovate = 3, Food = 4 }

    public struct EditTabTypeData
    {
        public EditTabType Type;
        public string[] SubIconName;
    }

    public EditTabTypeData[]? editTabTypeData;
}
