using VeriMark.Platform;

namespace VeriMark.App;

/// <summary>
/// Desktop keys for the bottom menu: 1, 2, 3 pick an item, Left and Right step from the item
/// the user picked last. A key acts as a tap on the item would, so it does nothing while
/// something covers the menu.
/// </summary>
public class MenuKeyboard : KeyListener
{
    public HorizontalMenuScript? menu;

    /// <summary>The item the user picked last, by tap or key.</summary>
    public int lastUserIndex;

    public override void Start()
    {
        base.Start();
        if (menu == null) return;
        for (int i = 0; i < menu.menuItems.Length; i++)
        {
            int index = i;
            menu.menuItems[i].GetComponent<Button>()?.OnClick.AddListener(() => lastUserIndex = index);
        }
    }

    protected override void OnKey(Key key, bool down)
    {
        if (!down || !IsActiveAndEnabled || menu == null) return;
        int count = menu.menuItems.Length;
        int index = key switch
        {
            Key.D1 => 0,
            Key.D2 => 1,
            Key.D3 => 2,
            Key.Left => lastUserIndex - 1,
            Key.Right => lastUserIndex + 1,
            _ => -1,
        };
        if (index < 0 || index >= count) return;
        var item = menu.menuItems[index];
        if (!this.SceneInUse().Input.TapReaches(item.GetComponent<Button>())) return;
        lastUserIndex = index;
        menu.OnMenuItemSelected(index);
    }
}
